using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>
/// In a right-to-left interface language the editor is the mirror image of the English one: the
/// title at the right end of the top bar, the buttons following it leftwards in their order, the
/// right-hand ones at the left end; the tool rail on the right, the colour and decal panels on the
/// left, the clip list beside the rail and the room for a card over the screen in the 3D view between
/// them.
/// </summary>
public class MirroredLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void An_arabic_editor_is_the_english_one_mirrored(int width, int height)
    {
        var english = Shown(width, height, "en");
        var arabic = Shown(width, height, "ar");

        Assert.Equal(english.Keys.Order(), arabic.Keys.Order());
        foreach (var (name, r) in english)
        {
            var m = arabic[name];
            Assert.True(MathF.Abs(m.xMin - (width - r.xMax)) < 1 && MathF.Abs(m.yMin - r.yMin) < 1,
                $"{name}: at {m} in Arabic, the mirror of {r} is at x {width - r.xMax}");
        }
        // The order of the bar read from the right: the title, then the buttons as they were added.
        var bar = arabic.Where(e => e.Key.StartsWith("Top Bar/", StringComparison.Ordinal) && e.Value.yMin > height - TopBarLayout.Height).ToList();
        var fromRight = bar.OrderByDescending(e => e.Value.xMax).Select(e => e.Key).ToList();
        Assert.Equal("Top Bar/Title", fromRight[0]);
        var library = fromRight.IndexOf("Top Bar/Library");
        Assert.True(library > 0 && library < fromRight.IndexOf("Top Bar/Quick Save"), string.Join(", ", fromRight));
        Assert.True(arabic["Rail Area"].xMax >= width - 1 && arabic["Picker Area"].xMin <= 1, "the rail is not on the right or the colour panel not on the left");
        // Inside a button the icon stands to the right of its label.
        Assert.True(arabic["Library/Icon"].xMin > arabic["Library/Label"].xMax - 1, $"the icon at {arabic["Library/Icon"]} is not right of the label at {arabic["Library/Label"]}");
    }

    /// <summary>The screen rectangles of the editor's bar items, areas and panels, built in a language.</summary>
    static Dictionary<string, RectF> Shown(int width, int height, string language)
    {
        using var app = new AppSandbox();
        using var host = new TestHost(app.Runtime);
        InterfaceLanguage.Use(language);
        host.SetScreenSize(width, height);
        host.Step();
        var ui = EditorPanels.Build();
        ClipPanel.Build(ui);
        ui.layout.clipList!.gameObject.SetActive(true);
        host.Step(2);
        var shown = new Dictionary<string, RectF>();
        var root = ui.canvas.transform;
        foreach (var b in ui.topBar.items.Where(b => b.gameObject.activeInHierarchy)) shown["Top Bar/" + b.gameObject.name] = ((RectTransform)b.transform).ScreenRect();
        shown["Top Bar/Title"] = ui.topBar.title!.rectTransform.ScreenRect();
        var library = ui.topBar.items.First(b => b.gameObject.name == "Library");
        shown["Library/Icon"] = library.icon.rectTransform.ScreenRect();
        shown["Library/Label"] = library.label.ShownScreenRect();
        foreach (var name in new[] { "Rail Area", "Picker Area" }) shown[name] = ((RectTransform)root.Find(name)!).ScreenRect();
        shown["Decal Panel"] = ui.decalPanel.ScreenRect();
        shown["Colour Panel"] = ui.pickerPanel.ScreenRect();
        shown["Tool Rail"] = ui.rail.ScreenRect();
        shown["Clip List"] = ui.layout.clipList.ScreenRect();
        // Where a card shown over every screen may go: the 3D view beside the clip list.
        shown["Card Room"] = app.Runtime.GetOrAdd<OverlayRoom>().Free(width, height);
        return shown;
    }
}

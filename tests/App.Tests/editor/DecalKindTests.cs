/*
 * Checks that a decal's kind, and not its name, decides whether it paints or removes a part. One
 * test reads the packaged list; the other drives the editor with a sprite built in code, so that
 * name and kind can contradict each other.
 */
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>What a decal does comes with its entry: a picture to stamp, or the part remover; its name plays no part.</summary>
public class DecalKindTests
{
    [Fact]
    public void The_packaged_decals_are_pictures_but_the_part_remover_which_comes_last()
    {
        using var app = new AppSandbox();
        var decals = AppAssets.Decals();
        Assert.True(decals.Count > 2, $"{decals.Count} decals");
        var remover = Assert.Single(decals, d => d.kind == DecalKind.PartRemover);
        Assert.Same(remover, decals[^1]);
        Assert.Equal("DELETE", remover.name);
        Assert.All(decals.SkipLast(1), d => Assert.Equal(DecalKind.Picture, d.kind));
        // The pictures keep the order of their files.
        var names = decals.SkipLast(1).Select(d => d.name + ".png").ToList();
        // The extension is put back because it takes part in ordinal order: "a-b.png" sorts before
        // "a.png", while "a" sorts before "a-b".
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    static Sprite Named(string name)
    {
        var t = new Texture2D(16, 16) { name = name, wrapMode = TextureWrapMode.Clamp };
        // Opaque white where x and y run from 3 to 12, leaving a clear border three texels wide.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) t.SetPixel(x, y, new Color(1, 1, 1, x is > 2 and < 13 && y is > 2 and < 13 ? 1 : 0));
        t.Apply();
        return Sprite.Create(t, new RectF(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 160f);
    }

    [Theory]
    [InlineData("DELETE", DecalKind.Picture, false)]
    [InlineData("stamp", DecalKind.PartRemover, true)]
    public void The_next_choice_removes_the_touched_part_when_the_decal_is_the_part_remover(string name, DecalKind kind, bool removes) => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        r.Editor.SelectDecal(Named(name), kind);
        r.Host.Step();
        r.Touch(HistoryTests.OnModel(r, new Vector2(0, 60)));
        var part = r.Editor.renderer;
        Assert.NotNull(part);
        // Taken before the next choice, as the test needs this very object to ask afterwards
        // whether it still exists.
        var partObject = part.gameObject;

        r.DecalButton("circle").SendDecal();
        r.Host.Step();

        // Choosing "circle" is what triggers the removal; a picture named "DELETE" must leave the
        // part alone.
        Assert.Equal(!removes, EngineObject.Exists(partObject));
        Assert.Equal("circle", r.Editor.Decal?.name);
        Assert.Equal(DecalKind.Picture, r.Editor.decalKind);
        Assert.Empty(r.App.Errors);
    });
}

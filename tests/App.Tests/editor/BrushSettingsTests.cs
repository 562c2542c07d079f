/*
 * Checks three separate things about the stroke tools: saving and loading their settings, reading
 * a number from typed text, and stepping the brush size. The first needs a sandbox, because the
 * settings go through AppServices.Store; the other two call static methods with no app around
 * them.
 */
using Stampwell.App.Tests.Support;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>The stroke tools' settings: kept in the user settings between starts, brought into range when read, typed and stepped.</summary>
public class BrushSettingsTests
{
    [Fact]
    public void The_brush_and_eraser_settings_are_kept_between_starts_and_a_record_out_of_range_is_brought_into_it()
    {
        using var app = new AppSandbox();
        var brush = UserSettings.instance.brush;
        (brush.size, brush.hardness, brush.opacity, brush.spacing, brush.pictureTip) = (77, 0.3f, 0.6f, 0.4f, true);
        UserSettings.instance.eraser.size = 12;
        UserSettings.instance.Save();
        // Drops the instance in memory, so the next use of UserSettings.instance has to read the
        // stored record. Without this the checks would only see the object that was just changed.
        UserSettings.ResetInstance();
        var again = UserSettings.instance;
        Assert.Equal((77f, 0.3f, 0.6f, 0.4f, true), (again.brush.size, again.brush.hardness, again.brush.opacity, again.brush.spacing, again.brush.pictureTip));
        Assert.Equal(12f, again.eraser.size);

        // An older record without them, and one with values out of range.
        AppServices.Store.Set("settings", "{\"day\":3}");
        UserSettings.ResetInstance();
        // Settings missing from the record get their defaults, such as size 40 and hardness 1.
        Assert.Equal((40f, 1f), (UserSettings.instance.brush.size, UserSettings.instance.eraser.hardness));
        AppServices.Store.Set("settings", "{\"brush\":{\"size\":9999,\"hardness\":7,\"opacity\":-2,\"spacing\":0}}");
        UserSettings.ResetInstance();
        var b = UserSettings.instance.brush;
        // Each value goes to the nearest end of its range: 9999 to MaxSize, 7 to 1, -2 to 0 and
        // spacing 0 to MinSpacing.
        Assert.Equal((BrushSettings.MaxSize, 1f, 0f, BrushSettings.MinSpacing), (b.size, b.hardness, b.opacity, b.spacing));
    }

    [Theory]
    [InlineData("40", 40f)]
    [InlineData(" 40 px", 40f)]
    [InlineData("80%", 80f)]
    [InlineData("0,5", 0.5f)]
    [InlineData("12.5 %", 12.5f)]
    [InlineData("px", null)]
    [InlineData("", null)]
    public void A_typed_value_is_the_number_it_begins_with(string text, float? expected)
    {
        // Text with no number at its start must give false, and the out value is then not looked
        // at. A comma counts as a decimal point, so "0,5" is 0.5.
        Assert.Equal(expected != null, SettingSlider.TryParse(text, out var v));
        if (expected != null) Assert.Equal(expected.Value, v, 0.0001f);
    }

    /// <summary>
    /// Results are whole numbers: 40 goes up to 46 and down to 35. At 3 a seventh is only about
    /// 0.43, which rounding would lose, yet the size still moves by 1. The ends hold: 2 stays at 2,
    /// and 390 stops at 400 instead of about 446.
    /// </summary>
    [Theory]
    [InlineData(40f, 1, 46f)]
    [InlineData(40f, -1, 35f)]
    [InlineData(3f, 1, 4f)]
    [InlineData(3f, -1, 2f)]
    [InlineData(2f, -1, 2f)]
    [InlineData(390f, 1, 400f)]
    public void A_bracket_steps_the_size_by_about_a_seventh_within_its_range(float size, int direction, float expected) =>
        Assert.Equal(expected, BrushSettings.Stepped(size, direction));
}

/*
 * Checks the quality levels, addressed by their index in names, and the notification sent when the
 * level changes.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Services;

public class QualitySettingsTests
{
    [Fact]
    public void The_highest_level_is_in_force_until_another_is_chosen()
    {
        var q = new QualitySettings();
        Assert.Equal(new[] { "Low", "Medium", "High" }, q.names);
        Assert.Equal(2, q.level);
        var seen = new List<int>();
        q.changed += seen.Add;

        q.SetQualityLevel(1);
        // Choosing the level already in force must not raise changed again, so seen holds a single
        // 1.
        q.SetQualityLevel(1);

        Assert.Equal(1, q.GetQualityLevel());
        Assert.Equal("Medium", q.levelName);
        Assert.Equal(new[] { 1 }, seen);
        // Valid levels run from 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => q.SetQualityLevel(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => q.SetQualityLevel(-1));
    }
}

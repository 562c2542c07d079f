/*
 * Exercises the user's settings record: the daily reward rule, saving and reading back, and
 * recovery from damaged data. Each test opens an AppSandbox first, which supplies the clock and
 * the store the record uses. UserSettings.instance keeps one object in memory, Save writes it
 * under the key "settings", and ResetInstance drops it so that the next access reads the store as
 * a new run would.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Core;

public class UserSettingsTests
{
    [Theory]
    [InlineData(0, 2023, 3, 6, true)]     // a fresh install: no day of the year is 0
    [InlineData(65, 2023, 3, 6, false)]   // 6 March 2023 is day 65
    [InlineData(65, 2024, 3, 5, false)]   // 5 March 2024 is day 65 of a leap year: only the day is compared
    [InlineData(65, 2024, 3, 6, true)]    // day 66
    [InlineData(366, 2024, 12, 31, false)]
    [InlineData(365, 2024, 12, 31, true)]
    [InlineData(1, 2025, 1, 1, false)]
    public void todayReward_compares_the_day_of_the_year(int dateUnlocked, int y, int m, int d, bool expected)
    {
        using var app = new AppSandbox();
        // One minute before midnight, so a day that rolls over too early would show. The rule asks
        // whether the numbers differ, not which is larger: a stored 65 blocks the reward on day 65
        // of another year as well.
        app.Clock.Now = new DateTimeOffset(y, m, d, 23, 59, 0, TimeSpan.Zero);
        var s = new UserSettings { dateUnlocked = dateUnlocked };
        Assert.Equal(expected, s.todayReward);
    }

    [Fact]
    public void todayReward_uses_the_local_calendar_day()
    {
        using var app = new AppSandbox();
        // 23:30 UTC on 5 March is already 6 March (day 65) two hours east of Greenwich.
        var east = TimeZoneInfo.CreateCustomTimeZone("east2", TimeSpan.FromHours(2), "east2", "east2");
        var clock = new ZoneClock(new DateTimeOffset(2023, 3, 5, 23, 30, 0, TimeSpan.Zero), east);
        AppServices.Clock = clock;
        // Local time is 01:30 on 6 March, and 31 + 28 + 6 = 65 matches the stored day. Taken in
        // UTC the day would be 64 and the reward would wrongly be offered.
        Assert.False(new UserSettings { dateUnlocked = 65 }.todayReward);
    }

    /// <summary>
    /// TimeProvider.GetLocalNow works from these two members, so overriding them fixes the local
    /// date whatever the zone of the machine.
    /// </summary>
    sealed class ZoneClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    [Fact]
    public void A_fresh_install_starts_with_a_new_record_that_may_take_todays_reward()
    {
        using var app = new AppSandbox();
        var s = UserSettings.instance;
        Assert.Empty(s.unlocked);
        Assert.Equal((0, 0, false, false, false), (s.dateUnlocked, s.day, s.discordUnlocked, s.star5Unlocked, s.underAge));
        Assert.True(s.todayReward);
        // Reading the record creates it in memory alone; nothing is written until Save.
        Assert.False(app.Store.Has("settings"));
    }

    [Fact]
    public void Save_stores_one_compact_object_in_the_fixed_member_order_and_the_next_run_reads_it_back()
    {
        using var app = new AppSandbox();
        var s = UserSettings.instance;
        s.unlocked.Add("/lib/Paint/a.glb");
        s.dateUnlocked = 65;
        s.day = 3;
        s.star5Unlocked = true;
        s.Save();

        // An exact text comparison: renaming, reordering or leaving out a member breaks it.
        // Members still at their start value are written too, such as interfaceScale and both
        // brush records.
        Assert.Equal("{\"unlocked\":[\"/lib/Paint/a.glb\"],\"dateUnlocked\":65,\"day\":3,\"discordUnlocked\":false,\"star5Unlocked\":true,\"underAge\":false,\"interfaceScale\":0,"
            + "\"brush\":{\"size\":40,\"hardness\":0.8,\"opacity\":1,\"spacing\":0.15,\"pictureTip\":false},"
            + "\"eraser\":{\"size\":40,\"hardness\":1,\"opacity\":1,\"spacing\":0.15,\"pictureTip\":false}}",
            app.Store.Get("settings"));

        UserSettings.ResetInstance();
        var again = UserSettings.instance;
        // A different object proves that the values below came from the store and not from memory.
        Assert.NotSame(s, again);
        Assert.Equal(new[] { "/lib/Paint/a.glb" }, again.unlocked);
        Assert.Equal((65, 3, true), (again.dateUnlocked, again.day, again.star5Unlocked));
    }

    [Fact]
    public void Changes_reach_the_store_only_when_saved()
    {
        using var app = new AppSandbox();
        UserSettings.instance.discordUnlocked = true;
        UserSettings.ResetInstance();   // the app was killed before anything called Save
        Assert.False(UserSettings.instance.discordUnlocked);
    }

    [Fact]
    public void A_stored_record_that_lacks_members_keeps_their_start_values()
    {
        using var app = new AppSandbox();
        // An explicit null must end as an empty list, so that callers can add to it, and the
        // unknown member is ignored.
        app.Store.Set("settings", "{\"day\":4,\"unlocked\":null,\"extra\":[1,2]}");
        var s = UserSettings.instance;
        Assert.Equal(4, s.day);
        Assert.NotNull(s.unlocked);
        Assert.Empty(s.unlocked);
    }

    /// <summary>
    /// Covers JSON cut short, text that is no JSON, a valid null, an array as the root, and a
    /// member of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"unlocked\":[\"a\"")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"day\":\"three\"}")]
    public void An_unreadable_stored_record_is_kept_aside_logged_and_replaced_by_a_new_one(string bad)
    {
        using var app = new AppSandbox();
        app.Store.Set("settings", bad);

        var s = UserSettings.instance;

        Assert.Equal(0, s.day);
        Assert.Empty(s.unlocked);
        // The bad text moves unchanged to a key that starts with settings.bad., the normal key is
        // cleared, and the one logged error names the new key so the data can be found.
        var aside = Assert.Single(app.Store.Keys("settings.bad."));
        Assert.Equal(bad, app.Store.Get(aside));
        Assert.False(app.Store.Has("settings"));
        var logged = Assert.Single(app.Errors);
        Assert.Contains(aside, logged.text);

        // After the recovery the record saves and loads normally, and reading it again sets no
        // second copy aside.
        s.day = 1;
        s.Save();
        UserSettings.ResetInstance();
        Assert.Equal(1, UserSettings.instance.day);
        Assert.Single(app.Store.Keys("settings.bad."));
    }
}

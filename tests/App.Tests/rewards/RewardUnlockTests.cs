/*
 * Checks the rule that shows the unlock button, then the code panel that keeps the box locked once
 * today's reward is taken. Locked opens the reward screen in that state, Type enters text and
 * steps a frame, and Unlocked reads the result off the box. In rating mode a correct code runs a
 * review through ReviewDisplayer, whose static makeReviewManager the tests replace with a
 * SlowReview before typing. In community mode the code unlocks without one. Addresses handed to
 * the browser are collected in rig.Opened.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Rewards;

/// <summary>Who may reach the box: the unlock button's rule, the code panel in both modes and the store review.</summary>
public class RewardUnlockTests
{
    /// <summary>
    /// The rows follow one rule: the button shows when today's reward is due, or when enable5star
    /// is on and at least one of the two codes is unused. So (false, true, true, false) shows
    /// through the community code, and (false, true, true, true) hides because both are spent.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, false, false, false, false)]
    [InlineData(false, false, true, true, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, true, false, true, true)]
    [InlineData(true, true, true, false, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, true, true, true, false)]
    public void The_unlock_button_shows_while_a_reward_can_be_had(bool todayReward, bool enable5star, bool star5Unlocked, bool discordUnlocked, bool shown)
    {
        using var app = new AppSandbox();
        // A dateUnlocked of 65 is today in the sandbox and 0 is not; the next line checks that
        // this gives the intended todayReward.
        var settings = new UserSettings { dateUnlocked = todayReward ? 0 : 65, star5Unlocked = star5Unlocked, discordUnlocked = discordUnlocked };
        Assert.Equal(todayReward, settings.todayReward);
        Assert.Equal(shown, UnlockSkinButton.Visible(settings, new Config { enable5star = enable5star }));
    }

    /// <summary>The reward screen with the box locked behind the code panel, in the mode the way in chose.</summary>
    static RewardRig Locked(bool ratingUsed = false)
    {
        // The caller owns the returned rig and disposes it. Settings go in before the screen
        // opens, so the panel finds them when its mode is chosen: an unused rating gives star5, a
        // used one the community mode.
        var rig = RewardRig.Logic();
        rig.PutRewards("crate.glb");
        rig.Settings.dateUnlocked = 65; // today's reward is taken
        rig.Settings.star5Unlocked = ratingUsed;
        rig.OpenRewardScreen();
        rig.WaitForPick();
        return rig;
    }

    /// <summary>
    /// Replaces the whole text, as one edit, and steps a frame so the panel can react.
    /// </summary>
    static void Type(RewardRig rig, string text)
    {
        rig.Box.unlockCode.inputField.text = text;
        rig.Host.Step();
    }

    /// <summary>
    /// Needs all three signs together: the box enabled, the panel hidden and the Hover animation
    /// on.
    /// </summary>
    static bool Unlocked(RewardRig rig) => rig.Box.enabled && !rig.Box.unlockCode.gameObject.activeSelf && rig.Box.animator!.GetBool("Hover");

    [Fact]
    public void The_rating_code_in_capitals_with_blanks_unlocks_after_the_review_and_a_pause()
    {
        using var rig = Locked();
        var panel = rig.Box.unlockCode;
        Assert.True(panel.star5);
        Assert.Equal(PromoCodeUnlock.RatingDescription, panel.description.text);
        Assert.False(panel.button.gameObject.activeSelf);

        Type(rig, "  9KITE \t");
        // The desktop store has no review: it ends at once, so the store page opens.
        Assert.True(rig.RunFor(() => rig.Opened.Count > 0, 0.2f));
        Assert.Equal(new[] { RewardRig.StorePage }, rig.Opened);
        // That is what a desktop is, no fault: said, not logged as an error.
        Assert.Contains(rig.App.Runtime.Log.Entries, e => e.type == LogType.Log && e.text.StartsWith("PlayStoreNotFound"));
        Assert.DoesNotContain(rig.App.Runtime.Log.Entries, e => e.type == LogType.Error);
        Assert.False(Unlocked(rig));
        // Together with the next wait this bounds the pause: still locked 0.8 seconds after the
        // store page opened, unlocked at most 0.5 later, so by 1.3 seconds.
        rig.Seconds(0.8f);
        Assert.False(Unlocked(rig), "unlocked before the pause was over");
        Assert.True(rig.RunFor(() => Unlocked(rig), 0.5f));
        Assert.True(rig.Settings.star5Unlocked);
        Assert.False(rig.Settings.discordUnlocked);
        Assert.False(rig.App.Store.Has("settings"), "the flag is kept in memory until a reward is taken");
        // Unlocked, the box still wants two taps.
        rig.TapBox();
        // A null hitCollider means the first tap did not open the box.
        Assert.Null(rig.Box.hitCollider);
        rig.TapBox();
        Assert.NotNull(rig.Box.hitCollider);
    }

    [Fact]
    public void Typed_one_character_at_a_time_the_code_unlocks_once_when_the_last_one_arrives()
    {
        using var rig = Locked();
        var review = new SlowReview(rig.App.Clock, TimeSpan.FromSeconds(5));
        ReviewDisplayer.makeReviewManager = () => review;
        var code = PromoCodeUnlock.RatingCode;
        // Stops one character short, so every proper beginning of the code is entered and none may
        // start a review.
        for (int i = 1; i < code.Length; i++) Type(rig, code[..i]);
        // Longer than the pause before an unlock, so a beginning wrongly taken for the code would
        // have shown by now.
        rig.Seconds(1.5f);
        Assert.Equal(0, review.Launches);
        Assert.False(Unlocked(rig));

        Type(rig, code);
        Assert.True(rig.RunFor(() => Unlocked(rig), 2f));
        // Time for a second review to turn up, if the finished code were handled twice.
        rig.Seconds(1.5f);
        Assert.Equal(1, review.Launches);
        Assert.Empty(rig.Opened);
    }

    /// <summary>
    /// The limit is three seconds: a review of 2.9 still opens the store page, one of exactly 3
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2.9, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void A_review_that_ends_soon_opens_the_store_page_one_that_took_its_time_does_not(double seconds, bool storePageOpens)
    {
        using var rig = Locked();
        ReviewDisplayer.makeReviewManager = () => new SlowReview(rig.App.Clock, TimeSpan.FromSeconds(seconds));
        Type(rig, "9kite");
        Assert.True(rig.RunFor(() => Unlocked(rig), 2f));
        Assert.Equal(storePageOpens ? new[] { RewardRig.StorePage } : Array.Empty<string>(), rig.Opened);
        Assert.DoesNotContain(rig.App.Runtime.Log.Entries, e => e.type == LogType.Error);
    }

    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, LogType.Error)]
    [InlineData(ReviewErrorCode.ErrorLaunchingFlow, LogType.Error)]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, LogType.Log)] // no store here: no fault
    public void A_review_step_that_reports_an_error_is_logged_by_name_and_the_box_still_unlocks(ReviewErrorCode code, LogType logged)
    {
        using var rig = Locked();
        ReviewDisplayer.makeReviewManager = () => new SlowReview(rig.App.Clock, TimeSpan.Zero, code);
        Type(rig, "9kite");
        Assert.True(rig.RunFor(() => Unlocked(rig), 2f));
        Assert.Single(rig.App.Runtime.Log.Entries, e => e.text.StartsWith(code.ToString()));
        // Checks the level as well as the text, which is the error's name alone or the name
        // followed by a colon and details.
        Assert.Contains(rig.App.Runtime.Log.Entries, e => e.type == logged && (e.text == code.ToString() || e.text.StartsWith(code + ": ")));
        if (logged != LogType.Error) Assert.DoesNotContain(rig.App.Runtime.Log.Entries, e => e.type == LogType.Error);
        Assert.Equal(new[] { RewardRig.StorePage }, rig.Opened);
    }

    [Theory]
    [InlineData(0)]   // the desktop's store: no review, the store page opens
    [InlineData(5)]   // a review the user takes time over
    public void The_code_with_a_blank_typed_after_it_runs_the_review_once(double reviewSeconds)
    {
        using var rig = Locked();
        // With zero seconds the review reports PlayStoreNotFound, which stops it between request
        // and launch: one request, no launch. With five seconds both are counted once.
        var review = new SlowReview(rig.App.Clock, TimeSpan.FromSeconds(reviewSeconds), reviewSeconds == 0 ? ReviewErrorCode.PlayStoreNotFound : ReviewErrorCode.NoError);
        ReviewDisplayer.makeReviewManager = () => review;
        Type(rig, "9kite");
        // Blanks are trimmed, so this text and the next still equal the code. They arrive while
        // the first run is under way and must not start another.
        Type(rig, "9kite ");
        Type(rig, "9kite  ");
        Assert.True(rig.RunFor(() => Unlocked(rig), 2f));
        rig.Seconds(1.5f);

        Assert.Equal(1, review.Requests);
        Assert.Equal(reviewSeconds == 0 ? 0 : 1, review.Launches);
        Assert.Equal(reviewSeconds == 0 ? new[] { RewardRig.StorePage } : Array.Empty<string>(), rig.Opened);
    }

    [Fact]
    public void A_review_service_that_fails_calls_back_leaves_the_box_locked_and_typing_again_retries()
    {
        using var rig = Locked();
        // With rethrowing off, the failure ends up as an Exception entry in the log, where it is
        // looked for below, and does not break off the test's own stepping.
        rig.App.Runtime.RethrowBehaviourErrors = false;
        ReviewDisplayer.makeReviewManager = () => new SlowReview(rig.App.Clock, TimeSpan.Zero, fails: new InvalidOperationException("store gone"));
        int called = 0;
        // Called directly to see both outcomes of a failure: the task faults, and the callback has
        // still run exactly once.
        var task = ReviewDisplayer.Start2(() => called++);
        rig.RunFor(() => task.IsCompleted, 0.5f);
        Assert.True(task.IsFaulted);
        Assert.Equal(1, called);

        Type(rig, "9kite");
        rig.Seconds(1.5f);
        // The callback having run is not enough to unlock; the failed review keeps the box shut.
        Assert.False(Unlocked(rig));
        Assert.Contains(rig.App.Runtime.Log.Entries, e => e.type == LogType.Exception && e.text.Contains("store gone"));

        ReviewDisplayer.makeReviewManager = () => new SlowReview(rig.App.Clock, TimeSpan.FromSeconds(4));
        // The field still holds the full code, so a character is taken away first to make the next
        // entry a change of text.
        Type(rig, "9kit");
        Type(rig, "9kite");
        Assert.True(rig.RunFor(() => Unlocked(rig), 2f));
    }

    /// <summary>
    /// A used rating switches the panel to the community code: the button is offered, the rating
    /// code stops working, and the right code needs only the one frame that Type steps.
    /// </summary>
    [Fact]
    public void In_community_mode_the_button_opens_the_invite_and_the_community_code_unlocks_at_once()
    {
        using var rig = Locked(ratingUsed: true);
        var panel = rig.Box.unlockCode;
        Assert.False(panel.star5);
        Assert.True(panel.button.gameObject.activeSelf);
        Assert.NotEqual(PromoCodeUnlock.RatingDescription, panel.description.text);

        ext.Click(panel.button);
        Assert.Equal(new[] { RewardRig.Invite }, rig.Opened);

        // The rating code means nothing here.
        Type(rig, "9kite");
        rig.Seconds(1.5f);
        Assert.False(Unlocked(rig));

        Type(rig, "6HARBOUR ");
        Assert.True(Unlocked(rig), "no review, no pause");
        Assert.True(rig.Settings.discordUnlocked);
        // Still just the invite from the click: unlocking by this code opens no store page.
        Assert.Equal(new[] { RewardRig.Invite }, rig.Opened);
    }

    /// <summary>
    /// Two rows carry a scheme that is not a web one, the third is no address at all. Each must end
    /// in a warning naming the text, with nothing opened.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_handed_to_the_browser(string invite)
    {
        using var rig = Locked(ratingUsed: true);
        // Replaced after the panel is already up, so the click has to go by the configuration of
        // that moment.
        vm.config = new Config { discord = invite };
        ext.Click(rig.Box.unlockCode.button);
        Assert.Empty(rig.Opened);
        Assert.Contains(rig.App.Runtime.Log.Entries, e => e.type == LogType.Warning && e.text.Contains(invite));
    }
}

/*
 * Plays the reward screen through RewardRig and checks the day count and its label, the taps that
 * arm and open the box, the burst into pieces and the restart. The tests of the day build their
 * rig by hand, because the stored day must be set before the screen opens; the others start from
 * Ready, with a reward already drawn. From there taps or direct calls change the box, the host
 * steps frames, and the checks read the box's public state. Disposing the rig also puts ext.rng
 * back to the shared random source.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Rewards;

/// <summary>The reward screen as built for the app, on the test host: the day counter, the taps, the burst and the pieces.</summary>
public class LootBoxTests
{
    /// <summary>
    /// Returns a rig whose screen is open and whose box has drawn its one reward; the caller
    /// disposes it. With free set to false the day counts as taken and forceDaily is off, so the
    /// code panel stands in front of the box.
    /// </summary>
    static RewardRig Ready(bool free = true)
    {
        var rig = RewardRig.Logic();
        rig.PutRewards("crate.glb");
        // Locked: the daily reward was taken today (the sandbox's clock stands on day 65).
        if (!free) rig.Settings.dateUnlocked = 65;
        rig.OpenRewardScreen(forceDaily: free);
        rig.WaitForPick();
        return rig;
    }

    [Fact]
    public void A_new_day_raises_the_day_once_and_the_label_shows_it_a_second_visit_that_day_does_not()
    {
        using var rig = RewardRig.Logic();
        rig.PutRewards("a.glb", "b.glb");
        rig.Settings.day = 4;
        rig.Settings.dateUnlocked = 64; // yesterday: the sandbox's clock stands on 6 March 2023, day 65
        // The stored 64 differs from today's 65, so the screen opens as a new day without
        // forceDaily: day goes from 4 to 5 and dateUnlocked becomes 65.
        rig.OpenRewardScreen();
        rig.WaitForPick();

        Assert.Equal(5, rig.Settings.day);
        Assert.Equal(65, rig.Settings.dateUnlocked);
        Assert.Equal("Daily reward · day 5", rig.Box.daily.GetComponentInChildren<TextMesh>(true)!.text);
        Assert.Single(rig.Settings.unlocked);
        // The reward is drawn and placed as soon as the screen is set up, but stays inactive until
        // the box is opened.
        Assert.False(rig.Box.lootReward!.activeSelf);
        Assert.Equal(LootBox.RewardPlace, rig.Box.lootReward.transform.position);
        // Nothing is stored before a reward is taken.
        Assert.False(rig.App.Store.Has("settings"));

        // Today is already stored as 65, so the free box has to be forced. The day stays 5, yet
        // another reward is drawn and the unlocked list grows from 1 to 2.
        rig.OpenRewardScreen(forceDaily: true);
        rig.WaitForPick();
        Assert.Equal(5, rig.Settings.day);
        Assert.Equal("Daily reward · day 5", rig.Box.daily.GetComponentInChildren<TextMesh>(true)!.text);
        Assert.Equal(2, rig.Settings.unlocked.Count);
    }

    [Fact]
    public void The_daily_label_is_in_the_users_language_as_the_interfaces_texts_are()
    {
        using var rig = RewardRig.Logic();
        // The language and its translation must be in place before the screen opens, since the
        // label is read after that without being set again. The translated text ends in a space
        // and the day number follows it.
        CountryCode.Reset(name => name == "LANG" ? "ar_EG.UTF-8" : null);
        AppState.Current.Translation.translations[("ar", "Daily reward · day")] = "المكافأة اليومية · اليوم ";
        rig.PutRewards("a.glb");
        rig.Settings.day = 4;
        rig.Settings.dateUnlocked = 64;
        rig.OpenRewardScreen();
        rig.WaitForPick();

        var label = rig.Box.daily.GetComponentInChildren<TextMesh>(true)!;
        Assert.Equal("المكافأة اليومية · اليوم 5", label.text);
        // A matching text does not show that anything was drawn for it, so the texture is checked
        // as well.
        Assert.NotNull(label.texture);
    }

    /// <summary>
    /// Where a scripted tap lands: on the box's collider, on the floor beside it, or where no ray
    /// hits.
    /// </summary>
    public enum Tap { Box, Floor, Nothing }

    [Theory]
    [InlineData(new[] { Tap.Box }, true, false)]                       // the first tap only arms
    [InlineData(new[] { Tap.Box, Tap.Box }, true, true)]               // the second opens
    [InlineData(new[] { Tap.Floor }, true, false)]                     // another collider arms too
    [InlineData(new[] { Tap.Floor, Tap.Box }, true, true)]             // ... so the next tap on the box opens at once
    [InlineData(new[] { Tap.Nothing }, false, false)]                  // a tap that hits nothing changes nothing
    [InlineData(new[] { Tap.Nothing, Tap.Box }, true, false)]
    public void Taps_arm_the_box_and_a_tap_on_the_armed_box_opens_it(Tap[] taps, bool armed, bool opened)
    {
        using var rig = Ready();
        foreach (var t in taps)
        {
            if (t == Tap.Box) rig.TapBox(); else if (t == Tap.Floor) rig.TapFloor(); else rig.TapNothing();
            // Extra frames let the effects of one tap show in the box and its animators before the
            // next tap or the checks.
            rig.Host.Step(3);
        }
        var box = rig.Box;
        Assert.Equal(armed, box.hitOnce);
        // hitCollider stays null after a tap that only arms, so it tells an opened box from an
        // armed one, while hitOnce is true for both.
        Assert.Equal(opened, box.hitCollider != null);
        Assert.Equal(opened, box.animator!.GetBool("Open"));
        Assert.Equal(opened, box.cameraAnimator.GetBool("Open"));
        if (opened) Assert.False(box.GetComponent<BoxCollider>()!.enabled);
        if (taps[^1] == Tap.Box) Assert.True(box.animator.GetBool("Hover") && !box.animator.GetBool("Idle"), "a tap on the box hovers it");
        if (taps[^1] == Tap.Floor) Assert.True(!box.animator.GetBool("Hover") && box.animator.GetBool("Idle"));
        // A lone tap on nothing gives 1 > 1, so Hover must be off. In a longer row ending this
        // way, the check would expect an earlier hover to remain.
        if (taps[^1] == Tap.Nothing) Assert.Equal(taps.Length > 1, box.animator.GetBool("Hover"));
    }

    [Fact]
    public void While_the_code_panel_is_shown_taps_on_the_box_do_nothing()
    {
        using var rig = Ready(free: false);
        Assert.True(rig.Box.unlockCode.gameObject.activeSelf);
        Assert.False(rig.Box.daily.activeSelf);
        Assert.False(rig.Box.enabled);
        // Two taps would open a free box, so three show that the panel blocks both the arming and
        // the opening.
        for (int i = 0; i < 3; i++) { rig.TapBox(); rig.Host.Step(2); }
        Assert.False(rig.Box.hitOnce);
        Assert.Null(rig.Box.hitCollider);
    }

    [Fact]
    public void The_opening_bursts_the_box_into_its_pieces_and_shows_the_reward_where_it_was_drawn()
    {
        using var rig = Ready();
        rig.TapBox();
        rig.TapBox();
        var box = rig.Box;
        // The second tap only starts the opening; the reward appears later, when the animation
        // reaches its burst.
        Assert.Null(box.loot);
        var noise = GameObject.FindObjectsOfType<VirtualCamera>().Single().noise!;
        Assert.Equal(0f, noise.amplitudeGain);
        // The opening animation bursts the box within its first seconds, and the camera's shakes the rig with it.
        Assert.True(rig.RunFor(() => box.loot != null, 3f), "the animation did not call LootReward");
        // Each wait starts when the one before it has succeeded: up to 3 s for the burst, then 0.2
        // s for the shake to reach 1.2, then 0.5 s for it to fall back to 0. RunFor tests its
        // condition before stepping, so one that already holds costs no frame.
        Assert.True(rig.RunFor(() => noise.amplitudeGain == 1.2f, 0.2f), "the camera's animation did not call ShakeCamera");
        Assert.True(rig.RunFor(() => noise.amplitudeGain == 0f, 0.5f), "the shake did not end");
        Assert.False(box.lootBox.activeInHierarchy);
        Assert.True(box.loot!.activeInHierarchy);
        Assert.NotSame(box.lootReward, box.loot);
        Assert.Equal(LootBox.RewardPlace, box.loot.transform.position);
        var pieces = box.fracturedObject!.GetComponentsInChildren<Rigidbody>();
        Assert.True(pieces.Length >= 12, $"{pieces.Length} pieces");
        // The burst works on a separate object, so the hidden template must still have as many
        // bodies as the pieces counted above. Passing true includes its inactive children.
        Assert.True(box.lootBoxFractured.GetComponentsInChildren<Rigidbody>(true).Length == pieces.Length && !box.lootBoxFractured.activeSelf, "the template stays hidden");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void After_the_burst_every_piece_flies_away_from_the_centre_stays_above_the_floor_and_comes_to_rest(int seed)
    {
        using var rig = Ready();
        // Seeded after the reward is drawn and before the burst, so each row repeats its own set
        // of forces.
        ext.rng = new Random(seed);
        var box = rig.Box;
        // What the opening does before its animation bursts the box (without going back to the editor after it).
        box.GetComponent<BoxCollider>()!.enabled = false;
        box.LootReward();
        var centre = box.fracturedObject!.transform.position;
        var pieces = box.fracturedObject.GetComponentsInChildren<Rigidbody>();
        // Distances are taken before any frame runs, as the starting point for the check that each
        // piece moved outwards.
        var start = pieces.Select(p => Flat(p.worldCenterOfMass - centre).Length()).ToArray();
        float floor = GameObject.Find("Floor")!.transform.position.Y;
        var lowest = pieces.Select(_ => float.MaxValue).ToArray();

        float restedAt = -1;
        // Runs all 480 frames, 8 s at 60 a second, even after the pieces rest, so the lowest
        // points cover the whole time.
        for (int frame = 1; frame <= 8 * 60; frame++)
        {
            rig.Host.Step();
            for (int i = 0; i < pieces.Length; i++) lowest[i] = MathF.Min(lowest[i], Lowest(pieces[i]));
            // The first 30 frames are skipped, because pieces that have barely started could pass
            // for resting ones. Only the first quiet frame is kept: frame 150 gives 2.5 s. If none
            // comes, restedAt stays -1 and the last check fails.
            if (restedAt < 0 && frame > 30 && pieces.All(p => p.IsSleeping() || (p.velocity.Length() < 0.05f && p.angularVelocity.Length() < 0.1f)))
                restedAt = frame / 60f;
        }

        for (int i = 0; i < pieces.Length; i++)
        {
            // A piece that began 0.40 from the centre must end more than 0.70 away, measured along
            // the floor.
            float now = Flat(pieces[i].worldCenterOfMass - centre).Length();
            Assert.True(now > start[i] + 0.3f, $"{pieces[i].name} did not move away: {start[i]:F2} → {now:F2}");
            // A corner may dip into the floor for a moment as a piece lands, never deeper; at rest every piece lies on it (or on another).
            Assert.True(lowest[i] > floor - 0.05f, $"{pieces[i].name} sank to {lowest[i] - floor:F3} into the floor");
            Assert.True(Lowest(pieces[i]) > floor - 0.02f, $"{pieces[i].name} rests {Lowest(pieces[i]) - floor:F3} into the floor");
        }
        Assert.True(restedAt > 0 && restedAt <= 4f, $"the pieces came to rest after {restedAt} s");
    }

    /// <summary>
    /// Drops the height, so that falling does not count as moving away from the centre.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The lowest point of a piece's colliders.</summary>
    static float Lowest(Rigidbody piece) => piece.GetComponentsInChildren<BoxCollider>().Min(c => c.bounds.min.Y);

    [Fact]
    public void Restart_closes_an_opened_box_again_and_keeps_it_armed()
    {
        using var rig = Ready();
        rig.TapBox();
        rig.TapBox();
        var box = rig.Box;
        Assert.True(rig.RunFor(() => box.loot != null, 3f));
        // Both objects are held in locals, so their destruction can be checked after Restart
        // whatever the box's own fields then hold.
        var loot = box.loot!;
        var broken = box.fracturedObject!;

        box.Restart();
        rig.Host.Step(2);

        Assert.True(loot.IsDestroyed && broken.IsDestroyed);
        Assert.True(box.lootBox.activeInHierarchy);
        // hitCollider is not cleared by Restart. The collider that opening had switched off is
        // enabled again, so the box can be tapped, and as hitOnce stays true it needs no new
        // arming tap.
        Assert.True(box.hitCollider!.enabled);
        Assert.True(box.hitOnce);
        Assert.True(rig.BoxAnimatorIs("Idle"));
        Assert.True(box.cameraAnimator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.False(box.animator!.GetBool("Open") || box.animator.GetBool("Hover"));
    }
}

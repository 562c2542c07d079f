/*
 * Pins down when the runtime calls a behaviour's methods, and in what order, as objects are
 * created, switched, paused or fail. Probe components add entries such as "a.Update@2" to the
 * shared Journal: object name, call and frame number. Tests step the host, often clear the Journal
 * to drop the start-up calls, and compare what remains exactly. Awake, OnEnable and OnDisable
 * appear at once, during the call that causes them, while Start waits for a frame.
 */
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    readonly TestHost host = new();

    /// <summary>
    /// The Journal is static and outlives a test, so entries left by an earlier one must go before
    /// the first object is made.
    /// </summary>
    public LifecycleTests() => Journal.Clear();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The dot keeps a name from matching longer names that begin with it.
    /// </summary>
    static string[] Calls(string who) => Journal.Entries.Where(e => e.StartsWith(who + ".")).ToArray();

    [Fact]
    public void Created_at_once_first_frame_on_the_next_frame_then_every_frame()
    {
        new GameObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0" }, Journal.Entries);
        host.Step(2);
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2" }, Journal.Entries);
    }

    /// <summary>
    /// Creates its object in the middle of a frame's updates, and only once, so that a single
    /// "late" probe is journalled.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        public bool done;
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            new GameObject("late").AddComponent<Probe>();
        }
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_on_the_following_frame()
    {
        new GameObject("spawner").AddComponent<Spawner>();
        host.Step(3);
        // Made in frame 1, the probe is awake and enabled in that frame, but its Start and first
        // Update wait for frame 2.
        Assert.Equal(new[] { "late.Awake@1", "late.OnEnable@1", "late.Start@2", "late.Update@2", "late.LateUpdate@2", "late.Update@3", "late.LateUpdate@3" }, Calls("late"));
    }

    [Fact]
    public void After_update_calls_follow_every_update_and_the_routines_of_the_frame()
    {
        new GameObject("a").AddComponent<Probe>();
        new GameObject("b").AddComponent<Probe>();
        // Frame 1 takes care of both Start calls, leaving only per-frame calls in the frame under
        // test.
        host.Step();
        host.Runtime.Scheduler.Run(async () =>
        {
            // The routine is started after frame 1 and resumes during frame 2, between the last
            // Update and the first LateUpdate.
            await Wait.NextFrame();
            Journal.Add($"routine@{Time.frameCount}");
        });
        Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Update@2", "b.Update@2", "routine@2", "a.LateUpdate@2", "b.LateUpdate@2" }, Journal.Entries);
    }

    [Fact]
    public void The_enabled_switch_stops_and_resumes_the_per_frame_calls()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        host.Step();
        Journal.Clear();
        p.enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "a.OnDisable@1" }, Journal.Entries);
        p.enabled = true;
        host.Step();
        // Enabling again brings OnEnable at once, in frame 3, and Update from frame 4; Start does
        // not run a second time.
        Assert.Equal(new[] { "a.OnDisable@1", "a.OnEnable@3", "a.Update@4", "a.LateUpdate@4" }, Journal.Entries);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_once_it_is_enabled()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        p.enabled = false;
        host.Step(2);
        Assert.DoesNotContain(Journal.Entries, e => e.Contains("Start") || e.Contains("Update"));
        p.enabled = true;
        host.Step();
        // The four skipped entries are Awake, OnEnable, OnDisable and the second OnEnable. Start
        // was only postponed, and comes in frame 3.
        Assert.Equal(new[] { "a.Start@3", "a.Update@3", "a.LateUpdate@3" }, Calls("a").Skip(4));
    }

    [Fact]
    public void An_inactive_parent_stops_its_children_and_wakes_them_when_it_becomes_active()
    {
        var parent = new GameObject("parent");
        // The parent must be inactive before the probe is added; that is what holds back the
        // child's Awake until SetActive(true).
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Journal.Entries);
        parent.SetActive(true);
        Assert.Equal(new[] { "child.Awake@1", "child.OnEnable@1" }, Journal.Entries);
        host.Step();
        Assert.Equal(new[] { "child.Start@2", "child.Update@2", "child.LateUpdate@2" }, Journal.Entries.Skip(2));
    }

    /// <summary>
    /// Overrides nothing, so the pause call also meets a behaviour with no handler of its own.
    /// </summary>
    sealed class Quiet : Behaviour { }

    [Fact]
    public void The_pause_call_reaches_every_behaviour_of_an_active_object()
    {
        new GameObject("a").AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        new GameObject("quiet").AddComponent<Quiet>();
        host.Step();
        Journal.Clear();
        // The pause calls arrive without a step, so both entries carry frame 1; the hidden object
        // gets neither.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        Assert.Equal(new[] { "a.Pause(True)@1", "a.Pause(False)@1" }, Journal.Entries);
        Assert.False(host.Runtime.IsPaused);
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_frame_goes_on()
    {
        // The host otherwise rethrows, as the last test shows; turned off, errors are collected
        // and the frame continues.
        host.Runtime.RethrowBehaviourErrors = false;
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>();
        host.Step(2);
        // Errors keeps one item for each of the two frames, while the log merges the identical
        // failures into one entry with a count of 2.
        Assert.Equal(2, host.Runtime.Errors.Count);
        Assert.Contains(host.Runtime.Log.Entries, e => e.type == Services.LogType.Exception && e.text.Contains("broken update") && e.count == 2);
        Assert.Contains("good.LateUpdate@2", Journal.Entries);
    }

    [Fact]
    public void In_a_test_host_a_throwing_behaviour_fails_the_step()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var e = Assert.Throws<BehaviourException>(() => host.Step());
        // The behaviour's own exception travels as the inner one of the BehaviourException.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }
}

/*
 * Checks how an Animator plays clips on game objects: curves written to members, transitions
 * between states, and events called on behaviours. Each test builds its objects, advances time
 * with rt.Step, and reads back transforms, state info, recorded calls or log warnings. One timing
 * rule stands behind most of the numbers: the first update of a newly entered state shows time 0
 * whatever the step's length, and only later steps add their time. Box and Machine build the
 * setups that several tests share.
 */
using System.Numerics;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own Runtime, log
    /// and error list. The field is set before the test body runs, and the objects made there are
    /// driven by it without being handed to it.
    /// </summary>
    readonly Runtime rt = new(new Log(echoToConsole: false)) { RethrowBehaviourErrors = true };

    public void Dispose() => rt.Dispose();

    /// <summary>Receives animation events and counts them.</summary>
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Keeps the calls in the order they arrive, so tests can check order as well as number.
        /// </summary>
        public readonly List<string> calls = new();
        public void Burst() => calls.Add("Burst");
        public void Shake() => calls.Add("Shake");
        public void Hit(int strength) => calls.Add($"Hit {strength}");
        /// <summary>
        /// Throws on purpose, to show what a broken receiver does to the rest of the playback.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("broken");
    }

    public sealed class OtherReceiver : Behaviour
    {
        public int bursts;
        /// <summary>
        /// Private on purpose: events must find methods that are not public.
        /// </summary>
        void Burst() => bursts++;
    }

    /// <summary>A behaviour of the app's kind, animated through its own members.</summary>
    public sealed class Glow : Behaviour
    {
        public float intensity;
        public int steps { get; set; }
    }

    /// <summary>
    /// Evaluated anew at each use, so it reflects the log at that moment. An entry carries a count,
    /// which is why some tests sum the counts instead of counting entries.
    /// </summary>
    IEnumerable<LogEntry> Warnings => rt.Log.Entries.Where(e => e.type == LogType.Warning);

    static AnimationClip ClipWithEvent(float length, float eventTime, string method, bool loop = false)
    {
        var clip = new AnimationClip("open") { length = length, loop = loop };
        clip.AddEvent(eventTime, method);
        return clip;
    }

    (GameObject go, Animator anim, Receiver rec) Box(AnimationClip clip)
    {
        var go = new GameObject("Box");
        var rec = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        // The only state added, so it plays from the first update without a call to Play.
        anim.AddState("Open", clip);
        return (go, anim, rec);
    }

    [Fact]
    public void Curves_write_transform_and_user_interface_properties()
    {
        var panel = new GameObject("Panel");
        var icon = new GameObject("Icon");
        icon.transform.SetParent(panel.transform, false);
        var image = icon.AddComponent<Image>();
        // Angles on x and y are set beforehand to prove that the curve on z alone leaves them as
        // they are.
        icon.transform.localEulerAngles = new Vector3(30, 40, 0);
        var clip = new AnimationClip("up");
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 100));
        clip.SetCurve("Icon", "Image", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Icon", "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        // Without a channel such as .x, the one curve drives all three axes: at time 0.25 the
        // scale is 1.25 on each.
        clip.SetCurve("Icon", typeof(Transform), "localScale", AnimationCurve.Linear(0, 1, 1, 2));
        var anim = panel.AddComponent<Animator>();
        anim.AddState("up", clip);
        panel.transform.localPosition = new Vector3(7, -3, 2);

        rt.Step(0.25f); // a state's first update shows its start
        // Only y is animated, so −3 becomes the curve's starting value 0 while 7 and 2 stay.
        Assert.Equal(new Vector3(7, 0, 2), panel.transform.localPosition);
        Assert.Equal(1f, image.color.a, 5);
        rt.Step(0.25f);
        Assert.Equal(25f, panel.transform.localPosition.Y, 4);
        Assert.Equal(0.75f, image.color.a, 5);
        Assert.Equal(Color.white.r, image.color.r); // the other channels stay
        Assert.Equal(new Vector3(1.25f), icon.transform.localScale);
        var e = icon.transform.localEulerAngles;
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(40f, e.Y, 3);
        Assert.Equal(22.5f, e.Z, 3);
        rt.Step(5f); // past the end: the last pose holds
        Assert.Equal(100f, panel.transform.localPosition.Y, 4);
        Assert.Equal(0f, image.color.a, 5);
        Assert.Equal(90f, icon.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Fields_properties_and_the_enabled_switch_of_any_behaviour_can_be_animated()
    {
        var go = new GameObject("Lamp");
        var glow = go.AddComponent<Glow>();
        var clip = new AnimationClip("pulse");
        // The serialized-style name m_Intensity has to reach the field intensity, just as
        // m_Enabled below reaches enabled.
        clip.SetCurve("", "Glow", "m_Intensity", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("", typeof(Glow), "steps", AnimationCurve.Linear(0, 0, 1, 10));
        // The infinite tangents make a switch: 1 until time 0.9, then 0. The type is given by the
        // name of the base class, yet it finds the Glow component.
        clip.SetCurve("", "Behaviour", "m_Enabled", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.9f, 0, float.PositiveInfinity, 0)));
        go.AddComponent<Animator>().AddState("pulse", clip);
        rt.Step(0.1f);
        // The step before showed time 0, so the clip now stands at 0.26: intensity is 2·0.26 =
        // 0.52, and steps is 2.6, which becomes 3.
        rt.Step(0.26f);
        Assert.Equal(0.52f, glow.intensity, 4);
        Assert.Equal(3, glow.steps); // rounded
        Assert.True(glow.enabled);
        rt.Step(1f);
        Assert.Equal(2f, glow.intensity, 4);
        Assert.False(glow.enabled);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_curve_switches_an_object_on_and_off()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Glow");
        child.transform.SetParent(root.transform, false);
        var clip = new AnimationClip("blink");
        clip.SetCurve("Glow", typeof(GameObject), "m_IsActive", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.5f, 0, float.PositiveInfinity, 0)));
        root.AddComponent<Animator>().AddState("blink", clip);
        rt.Step(0.1f);
        Assert.True(child.activeSelf);
        // The clip reaches 0.6, past the switch at 0.5, so the child goes inactive.
        rt.Step(0.6f);
        Assert.False(child.activeSelf);
    }

    [Fact]
    public void Looping_clip_wraps_around()
    {
        var go = new GameObject("Spinner");
        // No length is set here. The clip lasts until the last key of its curve, 1 second.
        var clip = new AnimationClip("spin") { loop = true };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        var anim = go.AddComponent<Animator>();
        anim.AddState("spin", clip);
        rt.Step(0.5f);
        rt.Step(1.25f);
        // Time 1.25 wraps to 0.25 in the second pass, which gives x = 2.5. The normalized time is
        // not wrapped and still includes the finished pass.
        Assert.Equal(2.5f, go.transform.localPosition.X, 3);
        Assert.Equal(1.25f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Missing_objects_and_members_are_warned_about_once_and_the_rest_still_plays()
    {
        var go = new GameObject("Panel");
        var clip = new AnimationClip("up");
        // Three curves that cannot be bound, each for another reason: no such child, no such
        // member, no Image component on the object. The fourth is valid and has to play
        // regardless.
        clip.SetCurve("Nowhere", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(Transform), "noSuchThing", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", "Image", "color.a", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 8));
        go.AddComponent<Animator>().AddState("up", clip);
        // Five updates show the times 0, 0.25, 0.5, 0.75 and 1, so the valid curve ends at 8 and a
        // warning repeated on each update would show in the counts.
        for (int i = 0; i < 5; i++) rt.Step(0.25f);
        Assert.Equal(8f, go.transform.localPosition.Y, 4);
        Assert.Equal(3, Warnings.Count());
        Assert.Contains(Warnings, w => w.text.Contains("Nowhere") && w.count == 1);
    }

    /// <summary>
    /// Builds three states with parameters of the same names. Idle is added first and is the
    /// starting state, and its parameter starts true. Hover needs two conditions, Open can be
    /// entered from any state, and Open has no transition of its own leading out.
    /// </summary>
    Animator Machine(GameObject go)
    {
        var anim = go.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip("idle") { length = 1, loop = true });
        anim.AddState("Hover", new AnimationClip("hover") { length = 1, loop = true });
        anim.AddState("Open", new AnimationClip("open") { length = 2 });
        anim.AddParameter("Idle", true);
        anim.AddParameter("Hover");
        anim.AddParameter("Open");
        anim.controller.GetState("Idle")!.AddTransition("Hover").When("Hover").When("Idle", false);
        anim.controller.GetState("Hover")!.AddTransition("Idle").When("Idle");
        anim.AddAnyStateTransition("Open").When("Open");
        return anim;
    }

    [Fact]
    public void Transitions_follow_the_bool_parameters()
    {
        var anim = Machine(new GameObject("Box"));
        rt.Step(0.1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));

        anim.SetBool("Hover", true); // Idle still true: the transition waits for both conditions
        rt.Step(0.1f);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo().name);

        anim.SetBool("Idle", false);
        rt.Step(0.1f);
        // The update that takes the transition also shows the new state's first moment, so the
        // normalized time is 0.
        Assert.Equal("Hover", anim.GetCurrentAnimatorStateInfo().name);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo().normalizedTime);

        // Hover is still true, but the way back from Hover asks only for Idle, and the way out of
        // Idle needs Idle to be false. The machine therefore settles in Idle.
        anim.SetBool("Idle", true);
        rt.Step(0.1f);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo().name);

        anim.SetBool("Open", true);
        rt.Step(0.1f);
        Assert.Equal("Open", anim.GetCurrentAnimatorStateInfo().name);
        rt.Step(0.5f);
        rt.Step(0.5f);
        // From any state, but not again into itself while the parameter stays true.
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Open", info.name);
        // Two steps of 0.5 make 1 second of a 2 second clip. Had the state entered itself again,
        // the time would have gone back to 0.
        Assert.Equal(0.5f, info.normalizedTime, 4);
        Assert.True(anim.GetBool("Open"));
    }

    [Fact]
    public void Exit_time_lets_a_transition_wait_for_the_clip()
    {
        var go = new GameObject("Door");
        var anim = go.AddComponent<Animator>();
        anim.AddState("Swing", new AnimationClip("swing") { length = 1 });
        anim.AddState("Rest");
        anim.AddParameter("Go", true);
        // Go is true from the start, so the exit time alone holds the transition back. Rest has no
        // clip, which a target state may lack.
        anim.controller.GetState("Swing")!.AddTransition("Rest").When("Go").WithExitTime(1f);
        rt.Step(0.4f); // time 0
        rt.Step(0.4f); // 0.4
        rt.Step(0.4f); // 0.8
        Assert.Equal("Swing", anim.GetCurrentAnimatorStateInfo().name);
        rt.Step(0.4f); // 1.2
        Assert.Equal("Rest", anim.GetCurrentAnimatorStateInfo().name);
    }

    [Fact]
    public void Unknown_parameters_are_warned_about_and_change_nothing()
    {
        var anim = Machine(new GameObject("Box"));
        anim.SetBool("Closed", true);
        Assert.False(anim.GetBool("Closed"));
        // One warning comes from SetBool and one from GetBool. Summing the counts works whether or
        // not the log merges equal entries.
        Assert.Equal(2, Warnings.Sum(w => w.count));
        Assert.True(anim.GetBool("Idle")); // starting value
    }

    [Fact]
    public void Play_switches_state_and_keeps_a_state_that_already_plays()
    {
        var go = new GameObject("Panel");
        var anim = go.AddComponent<Animator>();
        anim.AddState("down", new AnimationClip("down") { length = 1 });
        anim.AddState("up", new AnimationClip("up") { length = 2 });
        rt.Step(0.5f);
        Assert.Equal("down", anim.GetCurrentAnimatorStateInfo().name);

        anim.Play("up");
        // Play takes effect at once, with no step needed before the state info shows it.
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("up"));
        rt.Step(0.5f);
        rt.Step(0.5f);
        anim.Play("up"); // goes on where it is
        rt.Step(0.5f);
        // The three steps since the switch show 0, 0.5 and 1 second, and 1 of 2 seconds is 0.5. A
        // restart by the second Play would have given 0.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        // An explicit start time forces the restart that the call without one avoids.
        anim.Play("up", 0f); // from the start
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo().normalizedTime);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Play_of_an_unknown_state_only_warns()
    {
        var go = new GameObject("Panel");
        var anim = go.AddComponent<Animator>();
        anim.AddState("down", new AnimationClip("down") { length = 1 });
        rt.Step(0.25f);
        rt.Step(0.25f);
        anim.Play("up");
        anim.Play("up");
        Assert.True(anim.HasState("down"));
        Assert.False(anim.HasState("up"));
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("down", info.name);
        Assert.Equal(0.25f, info.normalizedTime, 4);
        // Both failed calls are counted, and the state that was playing keeps its place at 0.25.
        Assert.Equal(2, Warnings.Sum(w => w.count));
        Assert.Contains("up", Warnings.First().text);
        Assert.Empty(rt.Errors);
    }

    [Theory]
    [InlineData(0.1f, 20)] // many small steps
    [InlineData(5f, 1)]    // one step far past the event and the clip's end
    [InlineData(0.5f, 4)]  // a step that lands exactly on the event
    public void An_event_calls_its_method_once(float dt, int frames)
    {
        var (_, _, rec) = Box(ClipWithEvent(1f, 0.5f, "Burst"));
        rt.Step(0.1f); // first update at time 0
        // The three cases cover 2, 5 and 2 seconds, all past the end of the clip. In the last one
        // a step ends exactly on 0.5 and the next begins there, so the event must belong to only
        // one of them.
        for (int i = 0; i < frames; i++) rt.Step(dt);
        Assert.Equal(new[] { "Burst" }, rec.calls);
    }

    [Fact]
    public void Events_at_the_start_and_the_end_of_a_clip_fire()
    {
        var clip = ClipWithEvent(1f, 0f, "Shake");
        clip.AddEvent(1f, "Burst");
        var (_, _, rec) = Box(clip);
        // This first update shows time 0, and that is enough to fire an event placed at 0.
        rt.Step(0.3f);
        Assert.Equal(new[] { "Shake" }, rec.calls);
        // The steps end at 0.3, 0.6, 0.9 and then 1.2, so the event at 1 fires on the fourth
        // although no step lands on it. The remaining two must not repeat it.
        for (int i = 0; i < 6; i++) rt.Step(0.3f);
        Assert.Equal(new[] { "Shake", "Burst" }, rec.calls);
    }

    [Fact]
    public void One_event_reaches_every_behaviour_of_the_object_that_has_the_method()
    {
        var clip = ClipWithEvent(1f, 0.4f, "Burst");
        clip.AddEvent(0.6f, "Shake");
        clip.AddEvent(0.8f, "Hit", 7);
        var (go, _, rec) = Box(clip);
        var other = go.AddComponent<OtherReceiver>();
        // Has the same method but sits on another object, so the event must not reach it.
        var elsewhere = new GameObject("Elsewhere").AddComponent<OtherReceiver>();
        rt.Step(0.1f);
        // A single step from 0 to 2 passes all three events.
        rt.Step(2f);
        Assert.Equal(new[] { "Burst", "Shake", "Hit 7" }, rec.calls); // in clip time order
        Assert.Equal(1, other.bursts);                          // a private method is a receiver too
        Assert.Equal(0, elsewhere.bursts);
    }

    [Fact]
    public void A_looping_clip_calls_its_event_once_a_pass()
    {
        var (_, _, rec) = Box(ClipWithEvent(1f, 0.5f, "Burst", loop: true));
        rt.Step(0.25f);
        // After the update at time 0, twelve steps of 0.25 make 3 seconds, which pass the event at
        // 0.5, 1.5 and 2.5.
        for (int i = 0; i < 12; i++) rt.Step(0.25f); // three passes
        Assert.Equal(3, rec.calls.Count);
        rt.Step(10f); // a huge step calls it once, not ten times
        Assert.Equal(4, rec.calls.Count);
    }

    [Fact]
    public void A_failing_receiver_is_reported_and_playback_goes_on()
    {
        // Switched off here so that the receiver's exception is collected in rt.Errors, where the
        // test can read it.
        rt.RethrowBehaviourErrors = false;
        var clip = ClipWithEvent(1f, 0.2f, "Fail");
        clip.AddEvent(0.4f, "Burst");
        clip.AddEvent(0.6f, "Nobody");
        var (_, _, rec) = Box(clip);
        rt.Step(0.1f);
        // One step passes all three events: Fail throws, Burst is still called after it, and
        // Nobody, which no behaviour has, only logs a warning.
        rt.Step(1f);
        Assert.Single(rt.Errors);
        Assert.IsType<InvalidOperationException>(rt.Errors[0]);
        Assert.Equal(new[] { "Burst" }, rec.calls);
        Assert.Contains(Warnings, w => w.text.Contains("Nobody"));
    }

    [Fact]
    public void A_copy_has_its_own_parameters_and_animates_its_own_tree()
    {
        var root = new GameObject("Box");
        var lid = new GameObject("Lid");
        lid.transform.SetParent(root.transform, false);
        var anim = Machine(root);
        var open = new AnimationClip("open") { length = 1 };
        open.SetCurve("Lid", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 3));
        // Replaced before the copy is made, so that original and copy both have an Open state that
        // would move a lid.
        anim.controller.GetState("Open")!.clip = open;
        rt.Step(0.1f);

        var copy = GameObject.Instantiate(root);
        var copyAnim = copy.GetComponent<Animator>()!;
        copyAnim.SetBool("Open", true);
        rt.Step(0.1f); // the copy's first frame
        rt.Step(0.1f);
        // Goes past the end of the 1 second clip, so the copy's lid rests at 3. The path Lid is
        // looked up below the copy's own root, and the original's lid stays at 0.
        rt.Step(2f);
        Assert.Equal("Open", copyAnim.GetCurrentAnimatorStateInfo().name);
        Assert.Equal(3f, copy.transform.Find("Lid")!.localPosition.Y, 4);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo().name);
        Assert.False(anim.GetBool("Open"));
        Assert.Equal(0f, lid.transform.localPosition.Y);
    }

    [Fact]
    public void Rebind_goes_back_to_the_starting_state_and_values()
    {
        var anim = Machine(new GameObject("Box"));
        anim.SetBool("Open", true);
        anim.SetBool("Idle", false);
        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.Equal("Open", anim.GetCurrentAnimatorStateInfo().name);
        // Resets state and parameters immediately, since the checks follow without another step.
        // Idle returns to true, the value it was declared with, and Open to false.
        anim.Rebind();
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo().name);
        Assert.True(anim.GetBool("Idle"));
        Assert.False(anim.GetBool("Open"));
    }
}

/*
 * Tests how async routines wait and resume under the frame loop. A routine is started through the
 * scheduler or from a behaviour, the host is stepped a known number of frames, and the frame
 * number noted by the routine shows when it resumed. The tests also cover tasks completed on
 * another thread, errors that end a routine, and routines that end with their behaviour. xUnit
 * creates a new instance for each test case, so frame counts start afresh with the host.
 */
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    // A frame of 1/64 s keeps every sum of frame times exact.
    readonly TestHost host = new(frameTime: 1f / 64f);

    public void Dispose() => host.Dispose();

    MainThreadScheduler Scheduler => host.Runtime.Scheduler;

    /// <summary>
    /// A frame lasts 15.625 ms, so 62.5 ms of game time takes exactly 4 frames at scale 1. At 0.5 a
    /// frame adds 7.8125 ms, which makes 8 frames, and at 2 it adds 31.25 ms, which makes 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    public void Game_time_waits_follow_the_time_scale(float timeScale, int expectedFrame)
    {
        host.Runtime.Time.timeScale = timeScale;
        int resumedAt = -1;
        Scheduler.Run(async () =>
        {
            await Wait.Milliseconds(62.5);
            resumedAt = Time.frameCount;
        });
        // Stops one frame short, so that the wait is caught if it ends early as well as late.
        host.Step(expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void A_wait_of_nothing_still_resumes_on_a_later_frame()
    {
        // The routine starts after frame 1, so its three waits, one frame apiece, resume in frames
        // 2, 3 and 4. A wait that is already over must not continue in the same frame, or a number
        // would repeat.
        host.Step();
        var frames = new List<int>();
        Scheduler.Run(async () =>
        {
            await Wait.Milliseconds(0);
            frames.Add(Time.frameCount);
            await Wait.Until(() => true);
            frames.Add(Time.frameCount);
            await Wait.NextFrame();
            frames.Add(Time.frameCount);
        });
        host.Step(4);
        Assert.Equal(new[] { 2, 3, 4 }, frames);
    }

    /// <summary>
    /// Raises its flag in Update of a chosen frame, giving the condition under test an exact frame
    /// in which it turns true.
    /// </summary>
    sealed class Flagger : Behaviour
    {
        public int setOnFrame;
        public bool flag;
        protected internal override void Update() { if (Time.frameCount == setOnFrame) flag = true; }
    }

    [Fact]
    public void Until_resumes_in_the_frame_in_which_the_condition_first_holds()
    {
        var f = new GameObject("f").AddComponent<Flagger>();
        f.setOnFrame = 5;
        int resumedAt = -1, checks = 0;
        Scheduler.Run(async () =>
        {
            await Wait.Until(() => { checks++; return f.flag; });
            resumedAt = Time.frameCount;
        });
        host.Step(10);
        Assert.Equal(5, resumedAt);
        // One check per frame in frames 1 to 5: none when the routine starts, and none in frames 6
        // to 10 once the condition has held. Resuming in frame 5 itself requires the check to come
        // after Update.
        Assert.Equal(5, checks);
    }

    [Fact]
    public void Awaited_tasks_resume_on_the_main_thread_in_the_routine_phase()
    {
        var tcs = new TaskCompletionSource<int>();
        int thread = Environment.CurrentManagedThreadId, resumedThread = -1, resumedAt = -1, value = 0;
        Scheduler.Run(async () =>
        {
            value = await tcs.Task;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedAt = Time.frameCount;
        });
        host.Step();
        var other = new Thread(() => tcs.SetResult(42));
        other.Start();
        // Joining guarantees that the result is set before the next assertion, which then shows
        // that the continuation did not run on the completing thread but waits for the next step.
        other.Join();
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(42, value);
        Assert.Equal(2, resumedAt);
        Assert.Equal(thread, resumedThread);
    }

    [Fact]
    public void An_error_that_ends_a_routine_is_logged_as_an_unhandled_error_of_that_routine()
    {
        bool after = false;
        var task = Scheduler.Run(async () =>
        {
            await Wait.NextFrame();
            throw new InvalidOperationException("routine broke");
#pragma warning disable CS0162
            after = true;
#pragma warning restore CS0162
        }, name: "Exploder");
        // Throws before any await, so the error arises while the routine is being started; it must
        // be reported like one from a later frame instead of reaching the caller.
        var sync = Scheduler.Run(() => throw new FormatException("at once"), name: "Early");
        host.Step(3);
        Assert.False(after);
        // The returned task ends successfully even though the routine failed: the error goes to
        // the log and the runtime's error list, so awaiting the task does not reveal it.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(sync.IsCompletedSuccessfully);
        var errors = host.Runtime.Log.Entries.Where(e => e.type == LogType.Exception).Select(e => e.text).ToArray();
        Assert.Contains(errors, t => t.Contains("Unhandled error in routine Exploder") && t.Contains("routine broke"));
        Assert.Contains(errors, t => t.Contains("Unhandled error in routine Early") && t.Contains("at once"));
        Assert.Equal(2, host.Runtime.Errors.Count);
    }

    sealed class Counter : Behaviour
    {
        public int ticks, waitsDone;
        protected internal override void Start()
        {
            StartRoutine(async () => { while (true) { await Wait.NextFrame(); ticks++; } });
            // This wait sits in a nested async method, so ending the routine has to drop waits
            // made further down the call chain too. The 100 ms take 6.4 frames, so it is still
            // pending when the object is destroyed after frame 3.
            StartRoutine(async () => { await Deeper(); waitsDone++; });
        }
        static async Task Deeper() { await Wait.Milliseconds(100); await Wait.NextFrame(); }
    }

    [Fact]
    public void A_routine_tied_to_a_behaviour_ends_when_it_is_destroyed()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(3);
        // Start runs in frame 1, and the loop's first wait resumes in frame 2, so three frames
        // give two ticks.
        Assert.Equal(2, c.ticks);
        EngineObject.Destroy(c.gameObject);
        // The baseline is read after a further frame, so the comparison does not depend on whether
        // the routine ticks in the frame of the destruction.
        host.Step();
        int ticks = c.ticks;
        host.Step(20);
        Assert.Equal(ticks, c.ticks);
        Assert.Equal(0, c.waitsDone);
        Assert.Equal(0, Scheduler.WaitingCount);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.type == LogType.Exception);
    }
}

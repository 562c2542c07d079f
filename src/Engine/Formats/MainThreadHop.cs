using System.Runtime.CompilerServices;
using Stampwell.Engine.Frames;

namespace Stampwell.Engine.Formats;

/// <summary>Awaiting it continues on the engine's main thread, in the routine phase of a frame.</summary>
internal readonly struct MainThreadHop : INotifyCompletion
{
    readonly MainThreadScheduler scheduler;
    public MainThreadHop(MainThreadScheduler scheduler) => this.scheduler = scheduler;
    public MainThreadHop GetAwaiter() => this;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => scheduler.Post(continuation);
    public void GetResult() { }
}

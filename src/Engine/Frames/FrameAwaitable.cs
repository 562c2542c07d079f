using System.Runtime.CompilerServices;

namespace Stampwell.Engine.Frames;

/// <summary>An await that resumes in the routine phase of a later frame, when its condition holds.</summary>
public readonly struct FrameAwaitable : INotifyCompletion
{
    readonly Func<bool>? ready;
    readonly MainThreadScheduler scheduler;

    internal FrameAwaitable(MainThreadScheduler scheduler, Func<bool>? ready) { this.scheduler = scheduler; this.ready = ready; }

    public FrameAwaitable GetAwaiter() => this;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => scheduler.Enqueue(continuation, ready);
    public void GetResult() { }
}

/*
 * Owns a Runtime and steps it by hand, so a test can wait for a task that needs frames to finish.
 */
namespace Stampwell.Engine.Tests.Formats;

/// <summary>A runtime on the test thread, stepped until an async load is done.</summary>
public sealed class EngineFixture : IDisposable
{
    public Runtime Runtime { get; } = new();

    public EngineFixture() { Runtime.RethrowBehaviourErrors = true; }

    public T Await<T>(Task<T> task, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            Runtime.Step(1 / 60f);
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        // Reached with the task still open only when maxFrames ran out.
        if (!task.IsCompleted) throw new TimeoutException("The load did not complete.");
        // Rethrows a failed task's own exception, not an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 2000) => Await(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default), maxFrames);

    public void Dispose() => Runtime.Dispose();
}

using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Sits on a model while its parts are made paintable on a worker thread (<see cref="PaintableParts.PrepareAsync"/>):
/// how much of that work is done, of all. The worker moves it on; the hint line reads it.
/// </summary>
public class PreparationProgress : Behaviour
{
    long done, total;

    /// <summary>Steps done, of all (0 of 0 before the work is known).</summary>
    public (long done, long total) progress => (Interlocked.Read(ref done), Interlocked.Read(ref total));

    internal void Begin(long steps)
    {
        Interlocked.Exchange(ref done, 0);
        Interlocked.Exchange(ref total, Math.Max(1, steps));
    }

    internal void Advance(long steps) => Interlocked.Add(ref done, steps);
}

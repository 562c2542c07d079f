using Stampwell.App.Tests.Support;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>What the tests add to the library scene: running an app sandbox's frames until a task ends.</summary>
public sealed partial class LibraryScene
{
    /// <summary>Steps the runtime until the task has ended (the awaits resume on later frames).</summary>
    public static T Drive<T>(AppSandbox app, Task<T> task, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            app.Runtime.Step(1 / 60f);
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the task did not finish");
        return task.GetAwaiter().GetResult();
    }
}

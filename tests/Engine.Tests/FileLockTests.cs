/*
 * Checks that FileLock.TryTake gives one holder at a time, returning null to a second, and that
 * disposing frees it.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class FileLockTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-lock-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void One_holder_at_a_time_and_the_lock_is_free_again_once_released()
    {
        // The data folder does not exist yet, so TryTake has to create it.
        var path = Path.Combine(folder, "data", "instance.lock");
        var first = FileLock.TryTake(path);
        Assert.NotNull(first);
        Assert.Null(FileLock.TryTake(path));

        first.Dispose();
        first.Dispose();

        using var again = FileLock.TryTake(path);
        Assert.NotNull(again);
        Assert.True(File.Exists(path));
    }
}

/*
 * Checks how the app's identity is worked out from environment variables, memory information text
 * and assembly metadata. The environment is passed in as a lookup function, so the folder results
 * do not depend on the machine's own variables.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Services;

public class AppInfoTests
{
    [Fact]
    public void Folders_follow_the_xdg_variables_else_the_home_folder()
    {
        var plain = AppIdentity.FromEnvironment(developmentMode: true, k => k == "HOME" ? "/home/u" : null);
        Assert.Equal("Stampwell", plain.Name);
        Assert.True(plain.DevelopmentMode);
        Assert.Equal("/home/u/.local/share/stampwell", plain.DataFolder);
        Assert.Equal("/home/u/.cache/stampwell", plain.CacheFolder);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets", "streaming"), plain.AssetFolder);

        var xdg = AppIdentity.FromEnvironment(developmentMode: false, k => k switch { "HOME" => "/home/u", "XDG_DATA_HOME" => "/d", "XDG_CACHE_HOME" => "/c", _ => null });
        Assert.Equal("/d/stampwell", xdg.DataFolder);
        Assert.Equal("/c/stampwell", xdg.CacheFolder);
        Assert.Equal("Linux", xdg.Platform);
        Assert.True(xdg.SystemMemoryMB > 0);
        Assert.NotEqual("", xdg.DeviceName);
    }

    /// <summary>
    /// The kB figure is divided by 1024 and cut, not rounded: 2047999 / 1024 is 1999.999 and gives
    /// 1999. The line may stand anywhere in the text, and without it the result is 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:        2047999 kB\nMemFree: 1 kB", 1999)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048000 kB", 2000)]
    [InlineData("nothing", 0)]
    public void Memory_is_MemTotal_in_megabytes(string meminfo, int mb) => Assert.Equal(mb, AppInfo.ParseMemInfoMB(meminfo));

    [Fact]
    public void The_version_is_the_informational_version_without_build_metadata()
    {
        // The expected text must change together with the version of the assembly that holds vm.
        Assert.Equal("0.1.0", AppInfo.VersionOf(typeof(vm).Assembly));
    }
}

/*
 * Checks a vector helper that scales depth, the shortcuts components offer to the library folder
 * and the settings record, and the static values found before anything is loaded. The vector test
 * is plain arithmetic, while the other two open an AppSandbox first so that folder, settings and
 * static state start fresh.
 */
using System.Numerics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Core;

public class VmTests
{
    [Theory]
    [InlineData(1, 2, 3, 0.1f, 1, 2, 0.3f)]
    [InlineData(-4, 0, -2, 0.1f, -4, 0, -0.2f)]
    [InlineData(1, 2, 3, 0f, 1, 2, 0f)]
    public void ZeroZ_scales_only_the_depth(float x, float y, float z, float k, float ex, float ey, float ez)
    {
        var r = vm.ZeroZ(new Vector3(x, y, z), k);
        Assert.Equal(ex, r.X);
        Assert.Equal(ey, r.Y);
        // Compared to five decimals because 3 * 0.1f need not equal 0.3f exactly; X and Y must
        // pass through untouched, so they are compared exactly.
        Assert.Equal(ez, r.Z, 5);
    }

    [Fact]
    public void Shortcuts_reach_the_library_folder_and_the_one_settings_record()
    {
        using var app = new AppSandbox();
        var a = new GameObject("a").AddComponent<PromoButton>();
        var b = new GameObject("b").AddComponent<vm>();

        Assert.Equal(app.Root + "Paint/", a.dir);
        Assert.True(Directory.Exists(a.dir));
        // The same object, not an equal copy: a change made through one component is seen by the
        // other and by Save.
        Assert.Same(UserSettings.instance, a.userSettings);
        Assert.Same(a.userSettings, b.userSettings);
    }

    [Fact]
    public void The_registry_starts_empty_with_a_configuration_of_built_in_defaults()
    {
        using var app = new AppSandbox();
        Assert.False(vm.configLoaded);
        Assert.False(vm.IsPointerOverUI);
        Assert.Null(vm.loader);
        Assert.Null(vm.loadSave);
        Assert.Null(vm.LevelEditor);
        Assert.Null(vm.poser);
        // These values come without any configuration having been loaded, as configLoaded is false
        // above.
        Assert.Equal(587, vm.config.port);
        Assert.Equal("apikey", vm.config.emailUser);
    }
}

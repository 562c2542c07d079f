/*
 * Runs AppServices in two situations: after a start-up with XDG_DATA_HOME pointed at a temporary
 * folder, and in a runtime where start-up never ran. Each test creates its own Runtime first,
 * because the services are looked up in the runtime current on the thread.
 */
using Stampwell.Engine;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Core;

public class AppServicesTests
{
    [Fact]
    public void StartUp_opens_the_store_in_the_data_folder_and_reads_the_settings_beside_the_executable()
    {
        using var rt = new Runtime(new Log(echoToConsole: false));
        var tmp = Directory.CreateTempSubdirectory("stampwell-startup-").FullName;
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var info = AppInfo.CurrentOrNull;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", tmp);
        try
        {
            AppServices.StartUp(AppIdentity.FromEnvironment(developmentMode: true));
            Assert.Equal(Path.Combine(tmp, "stampwell", KeyValueStore.DefaultFileName), AppServices.Store.FilePath);
            Assert.True(AppServices.AppInfo.DevelopmentMode);
            Assert.Same(AppServices.AppInfo, AppInfo.Current);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName), AppServices.Settings.SourceFile);
            AppServices.Store.Set("k", "v");
            Assert.True(File.Exists(AppServices.Store.FilePath));
        }
        finally
        {
            // Reading Store throws when StartUp failed before setting it, which would hide the
            // first failure, so HasStore is asked first. The store is closed before its folder is
            // deleted.
            if (AppServices.HasStore) AppServices.Store.Dispose();
            AppInfo.Current = info ?? AppIdentity.FromEnvironment(developmentMode: false);
            // A null value removes the variable, so one that was unset before ends up unset again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
            Directory.Delete(tmp, true);
        }
    }

    [Fact]
    public void Reading_the_store_before_it_was_set_up_says_so()
    {
        using var rt = new Runtime(new Log(echoToConsole: false));
        var e = Assert.Throws<InvalidOperationException>(() => AppServices.Store);
        Assert.Contains("key-value store", e.Message);
    }
}

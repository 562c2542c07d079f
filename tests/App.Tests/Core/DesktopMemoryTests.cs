/*
 * Takes the memory of window placement, dialog folders and recent models through a write, a
 * simulated restart and a read, then through a damaged record. Each test opens an AppSandbox
 * first, because DesktopMemory.instance belongs to the sandbox's state and reads from its store.
 * Clearing State.Desktop drops the object in memory, so the next use of instance must rebuild it
 * from what was stored.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.App.Tests.Core;

[Collection("Runtime")]
public sealed class DesktopMemoryTests
{
    [Fact]
    public void Window_folders_and_recent_models_come_back_from_the_store_and_reach_the_desktops_list()
    {
        using var sandbox = new AppSandbox();
        var models = Directory.CreateDirectory(Path.Combine(sandbox.Folder, "models")).FullName;
        // Two files more than the limit, so that the oldest entries have to drop out.
        var files = Enumerable.Range(0, DesktopMemory.RecentLimit + 2).Select(i => Path.Combine(models, $"m{i}.glb")).ToArray();
        foreach (var f in files) File.WriteAllText(f, "x");
        var list = Path.Combine(sandbox.Folder, "share", "recently-used.xbel");
        sandbox.State.Services.RecentlyUsedList = list;

        var memory = DesktopMemory.instance;
        memory.RememberWindow(new WindowPlacement(40, 30, 1100, 650, true));
        // A dialog may be given the chosen file or a folder: this call passes a file, the next one
        // its folder, and both read back as the models folder.
        memory.RememberFolder(DesktopMemory.OpenDialog, files[0]);
        memory.RememberFolder(DesktopMemory.FolderDialog, models);
        memory.RememberFolder(DesktopMemory.SaveDialog, Path.Combine(sandbox.Folder, "gone", "x.json"));
        foreach (var f in files) memory.AddRecent(f);
        memory.AddRecent(files[3]);
        // Deleted after it was recorded, so the reader has to notice that it is gone.
        File.Delete(files[5]);

        // A new start: read again from the store.
        sandbox.State.Desktop = null;
        var again = DesktopMemory.instance;
        Assert.Equal(new WindowPlacement(40, 30, 1100, 650, true), again.Window());
        Assert.Equal(models, again.FolderOf(DesktopMemory.OpenDialog));
        Assert.Equal(models, again.FolderOf(DesktopMemory.FolderDialog));
        // A folder that is not there any more is no place to start in.
        Assert.Null(again.FolderOf(DesktopMemory.SaveDialog));
        Assert.Null(again.FolderOf(DesktopMemory.PictureDialog));
        // Newest first, each once, no more than the limit, only those still there.
        var expected = new[] { files[3] }.Concat(files.Reverse().Where(f => f != files[3])).Take(DesktopMemory.RecentLimit).Where(f => f != files[5]);
        // Were the limit 10, there would be files 0 to 11 and the list would be 3, 11, 10, 9, 8,
        // 7, 6, 4, 2. The limit is applied before the missing file 5 is dropped, so nothing older
        // moves up into its place.
        Assert.Equal(expected, again.RecentModels());
        // The desktop's list keeps them all, each once.
        Assert.Equal(files.Order(), RecentlyUsedFiles.UsedBy(list, AppIdentity.Name).Order());
    }

    [Fact]
    public void An_unreadable_record_starts_over_and_no_window_is_known()
    {
        using var sandbox = new AppSandbox();
        // JSON cut off in the middle of a value; reading it must give an empty memory instead of
        // an exception.
        sandbox.Store.Set("desktop", "{\"windowKnown\": tru");
        Assert.Null(DesktopMemory.instance.Window());
        Assert.Empty(DesktopMemory.instance.RecentModels());
    }
}

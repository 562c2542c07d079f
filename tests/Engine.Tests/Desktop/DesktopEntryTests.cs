/*
 * Checks how a desktop entry writes its command line and how it is uninstalled, using a temporary
 * data and config folder in place of the user's own.
 */
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

public sealed class DesktopEntryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-desktop-entry-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(new[] { "/usr/bin/dotnet", "/opt/stampwell/Stampwell.dll" }, "/usr/bin/dotnet /opt/stampwell/Stampwell.dll")]
    [InlineData(new[] { "/home/u/My Apps/stampwell" }, "\"/home/u/My Apps/stampwell\"")]
    [InlineData(new[] { "/opt/a$b`c\"d\\e/run" }, "\"/opt/a\\$b\\`c\\\"d\\\\e/run\"")]
    [InlineData(new[] { "/opt/100%/run", "" }, "/opt/100%%/run \"\"")]
    [InlineData(new[] { "/opt/x;rm -rf ~/run" }, "\"/opt/x;rm -rf ~/run\"")]
    public void Each_argument_of_the_command_stays_one_argument_of_the_Exec_key(string[] args, string exec)
    {
        Assert.Equal(exec, DesktopEntry.Exec(args));
    }

    [Fact]
    public void Uninstalling_takes_only_this_entry_out_of_the_lists_and_keeps_the_others()
    {
        var entry = new DesktopEntry { Id = "stampwell", Name = "Stampwell", Command = new[] { "/bin/true" }, MimeTypes = new[] { "x-scheme-handler/skin" } };
        var data = Path.Combine(folder, "data");
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(DesktopEntry.EntryFolder(data));
        File.WriteAllText(entry.EntryPath(data), entry.Text(null));
        var list = Path.Combine(config, "mimeapps.list");
        // The model line is cleaned although the entry does not declare that type, so removal goes
        // by the entry's file name. A line left with no application disappears whole; the comment
        // stays.
        File.WriteAllText(list, "[Default Applications]\nx-scheme-handler/skin=stampwell.desktop\nmodel/gltf-binary=viewer.desktop;stampwell.desktop;\ntext/plain=editor.desktop\n# stampwell.desktop stays in a comment\n");

        Assert.True(entry.Uninstall(data, config));

        Assert.False(File.Exists(entry.EntryPath(data)));
        Assert.Equal("[Default Applications]\nmodel/gltf-binary=viewer.desktop;\ntext/plain=editor.desktop\n# stampwell.desktop stays in a comment\n", File.ReadAllText(list));
        // With nothing left to remove, a second call returns false.
        Assert.False(entry.Uninstall(data, config));
    }
}

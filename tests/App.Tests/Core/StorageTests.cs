/*
 * Checks where the app keeps its files and how it reads and writes them. RootDir finds the root
 * folder and makes folders below it, Paths names the library folder and the autosave record, and
 * File2 does the reading and writing. Most tests run in an AppSandbox with a root of its own.
 * Tests that change environment variables or the current directory restore them in a finally
 * block, since these belong to the whole process.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Core;

public class StorageTests
{
    [Theory]
    [InlineData("Paint", "Paint/")]
    [InlineData("Paint/", "Paint/")]
    [InlineData("Paint//", "Paint/")]
    [InlineData("Paint///", "Paint/")]
    [InlineData("models/cars/", "models/cars/")]
    public void GetPath_gives_the_folder_under_the_root_ending_in_exactly_one_slash(string name, string expected)
    {
        using var app = new AppSandbox();
        // Asking for the path also creates the folder, including nested ones such as models/cars.
        var p = RootDir.GetPath(name);
        Assert.Equal(app.Root + expected, p);
        Assert.True(Directory.Exists(p));
    }

    [Fact]
    public void Paths_name_the_library_folder_and_the_autosave_record_in_it()
    {
        using var app = new AppSandbox();
        Assert.Equal(app.Root, RootDir.path);
        Assert.Null(RootDir.docs);
        Assert.Equal(app.Root + "Paint/", Paths.dir);
        Assert.Equal(app.Root + "Paint/autosave.json", Paths.autoSaveFile);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_that_cannot_be_made_is_logged_and_raises_only_in_development_mode(bool dev)
    {
        using var app = new AppSandbox(developmentMode: dev);
        // A file called blocked takes the place of the parent folder, so the inner folder cannot
        // be created.
        File.WriteAllText(RootDir.path + "blocked", "a file where the folder should be");

        if (dev)
        {
            Assert.ThrowsAny<IOException>(() => RootDir.GetPath("blocked/inner//"));
        }
        else
        {
            // Outside development mode the path is still returned in its tidy form although the
            // folder does not exist, so a caller learns of the failure only when it uses the path.
            Assert.Equal(app.Root + "blocked/inner/", RootDir.GetPath("blocked/inner//"));
        }
        var e = Assert.Single(app.Errors);
        // The message holds the name as it was passed in, with both slashes, and not the trimmed
        // path.
        Assert.Equal("failed to create directory " + app.Root + "blocked/inner//", e.text);
    }

    [Fact]
    public void The_root_is_the_Vexmoor_folder_of_the_documents_folder_else_the_data_folder()
    {
        using var app = new AppSandbox(withRoot: false);
        var forced = Environment.GetEnvironmentVariable("STAMPWELL_ROOT");
        // While this variable is set it decides the root, so it is cleared to let the search
        // through the documents folder run.
        Environment.SetEnvironmentVariable("STAMPWELL_ROOT", null);
        try { ResolvesUnderDocuments(app); }
        finally { Environment.SetEnvironmentVariable("STAMPWELL_ROOT", forced); }
    }

    /// <summary>
    /// Split off so that the caller can wrap all of it in the try block that restores the variable.
    /// </summary>
    static void ResolvesUnderDocuments(AppSandbox app)
    {
        Assert.Equal(Path.Combine(app.Folder, "documents") + "/Vexmoor/", RootDir.path);
        Assert.True(Directory.Exists(RootDir.path));

        // Documents is a file: the Vexmoor folder cannot be made there.
        var docs = Path.Combine(app.Folder, "docs-file");
        File.WriteAllText(docs, "");
        // The root found above is remembered, so it has to be reset before another documents
        // folder can take effect. With a file in the way, the root falls back to the data folder.
        RootDir.Reset(documents: docs);
        Assert.Equal(app.Info.DataFolder + "/", RootDir.path);
        Assert.True(Directory.Exists(RootDir.path));
    }

    [Fact]
    public void The_documents_folder_comes_from_the_xdg_settings_else_the_home_folder()
    {
        var tmp = Directory.CreateTempSubdirectory("stampwell-xdg-").FullName;
        try
        {
            // The lookup reads from this dictionary, so the result does not depend on the user's
            // real home folder. XDG_CONFIG_HOME points to the folder where user-dirs.dirs is
            // looked for.
            var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_CONFIG_HOME"] = tmp };
            // The settings file does not exist yet, so the default below HOME is used.
            Assert.Equal("/home/u/Documents", RootDir.UserDocumentsFolder(k => env.GetValueOrDefault(k)));

            File.WriteAllLines(Path.Combine(tmp, "user-dirs.dirs"), new[] { "# comment", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"" });
            // The comment and the desktop entry are skipped, and $HOME inside the value is
            // replaced by /home/u.
            Assert.Equal("/home/u/Dokumente", RootDir.UserDocumentsFolder(k => env.GetValueOrDefault(k)));

            // An entry that names the home folder itself counts as no documents folder, which
            // leads back to the default.
            File.WriteAllLines(Path.Combine(tmp, "user-dirs.dirs"), new[] { "XDG_DOCUMENTS_DIR=\"$HOME/\"" });
            Assert.Equal("/home/u/Documents", RootDir.UserDocumentsFolder(k => env.GetValueOrDefault(k)));

            // A variable of the same name wins over the file, and its trailing slash is removed.
            env["XDG_DOCUMENTS_DIR"] = "/data/docs/";
            Assert.Equal("/data/docs", RootDir.UserDocumentsFolder(k => env.GetValueOrDefault(k)));
        }
        finally { Directory.Delete(tmp, true); }
    }

    [Fact]
    public void Reading_a_missing_file_raises_an_error_instead_of_giving_empty_content()
    {
        using var app = new AppSandbox();
        var missing = app.Folder + "/nothing-here.json";
        Assert.False(File2.Exists(missing));
        Assert.Throws<FileNotFoundException>(() => File2.ReadAllText(missing));
        Assert.Throws<FileNotFoundException>(() => File2.ReadAllBytes(missing));
        // Writing does not create missing folders; the caller has to make them first, for example
        // through RootDir.GetPath.
        Assert.ThrowsAny<IOException>(() => File2.WriteAllText(app.Folder + "/no-such-folder/x.json", "{}"));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark_and_read_with_or_without_one()
    {
        using var app = new AppSandbox();
        var f = Paths.dir + "a.json";
        File2.WriteAllText(f, "ä{}");
        // The letter ä takes the two bytes C3 A4, and nothing stands in front of them.
        Assert.Equal(new byte[] { 0xC3, 0xA4, (byte)'{', (byte)'}' }, File.ReadAllBytes(f));

        // EF BB BF is the UTF-8 byte order mark; it must not show up in the text that is read.
        File2.WriteAllBytes(f, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' });
        Assert.True(File2.Exists(f));
        Assert.Equal("ok", File2.ReadAllText(f));
        File2.WriteAllText(f, "short");
        Assert.Equal("short", File2.ReadAllText(f));
    }

    [Theory]
    [InlineData(true, "library copy")]
    [InlineData(false, "working folder copy")]
    public void In_development_mode_a_bare_name_reads_the_library_copy_first(bool dev, string expected)
    {
        // The same name exists in the library and in the working folder with different content, so
        // the text that is read tells which copy was chosen.
        using var app = new AppSandbox(developmentMode: dev);
        var work = Directory.CreateDirectory(Path.Combine(app.Folder, "work")).FullName;
        File.WriteAllText(Path.Combine(work, "model.glb"), "working folder copy");
        File.WriteAllText(Paths.dir + "model.glb", "library copy");
        File.WriteAllText(Path.Combine(work, "only-here.glb"), "only here");
        var before = Environment.CurrentDirectory;
        try
        {
            // A bare file name is resolved against the current directory, so this has to be set
            // before the reads.
            Environment.CurrentDirectory = work;
            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(File2.ReadAllBytes("model.glb")));
            // The library has no such file, so development mode also falls back to the working
            // folder.
            Assert.Equal("only here", System.Text.Encoding.UTF8.GetString(File2.ReadAllBytes("only-here.glb")));
        }
        finally { Environment.CurrentDirectory = before; }
    }
}

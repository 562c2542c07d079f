/*
 * Checks how ModelCopy.Into places a model in a folder that also holds other files, using real
 * files under a temporary directory. A .glb becomes one file under the name CopyName gives, while
 * a .gltf becomes a folder of that name holding the model and the side files it names from within
 * its own folder. CopyName depends on where the source lies, so a repeated copy replaces the
 * earlier one and models of the same name stay apart. Where the name is taken by something that is
 * no earlier copy, Into must throw IOException and leave the linked files as they were.
 */
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Copies of a model file into a folder of other files: a name of its own, side files inside the
/// copy's own folder only, and nothing written through or over what is not an earlier copy.
/// </summary>
public sealed class ModelCopyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty directory that
    /// Dispose removes with its contents.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("model-copy");

    public void Dispose() => dir.Delete(true);

    string At(string relative) => Path.Combine(dir.FullName, relative);

    /// <summary>
    /// Creates missing parent folders, so callers can name nested paths directly, and returns the
    /// full path.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = At(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Every file under <paramref name="folder"/> with its text.</summary>
    static Dictionary<string, string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllText);

    [Fact]
    public void A_gltf_copy_takes_its_side_files_into_a_folder_of_its_own_and_none_from_outside_its_folder()
    {
        var library = At("library");
        // This record shares its name with one of the model's side files, so a copy laid flat into
        // the library would overwrite it.
        Write("library/Quick.json", "record");
        Write("library/autosave.json", "autosave");
        Write("outside.bin", "outside");
        // Of the five URIs two are to be copied, Quick.json and pictures/skin.png. The "../" path
        // and the absolute path lead out of the model's folder, and the data URI names no file.
        var gltf = Write("game/Hero.gltf",
            "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"Quick.json\",\"byteLength\":4},{\"uri\":\"../outside.bin\",\"byteLength\":7}]," +
            "\"images\":[{\"uri\":\"pictures/skin.png\"},{\"uri\":\"" + At("outside.bin") + "\"},{\"uri\":\"data:image/png;base64,AA==\"}]}");
        Write("game/Quick.json", "side");
        Write("game/pictures/skin.png", "png");

        var copy = ModelCopy.Into(gltf, library);

        var entry = ModelCopy.CopyName(gltf);
        Assert.Equal(Path.Combine(library, entry, "Hero.gltf"), copy);
        // PathIn must agree with Into, so that the copy can be found from the source path and the
        // library alone.
        Assert.Equal(ModelCopy.PathIn(gltf, library), copy);
        var expected = new Dictionary<string, string>
        {
            ["Quick.json"] = "record",
            ["autosave.json"] = "autosave",
            [entry + "/Hero.gltf"] = File.ReadAllText(gltf),
            [entry + "/Quick.json"] = "side",
            [entry + "/pictures/skin.png"] = "png",
        };
        // Both sides are sorted because directory listings come in no promised order; comparing
        // whole sets also catches an extra file.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), Files(library).OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void Copy_names_keep_files_of_one_name_from_two_folders_apart_and_the_same_file_takes_its_own_name_again()
    {
        var a = Write("a/Hero.glb", "a");
        var b = Write("b/Hero.glb", "b");
        Assert.NotEqual(ModelCopy.CopyName(a), ModelCopy.CopyName(b));
        // The detour through b leads to the same file, so the name has to come from the resolved
        // path, not its spelling.
        Assert.Equal(ModelCopy.CopyName(a), ModelCopy.CopyName(At("b/../a/Hero.glb")));
        Assert.Matches(@"^Hero\.[0-9a-f]{12}\.glb$", ModelCopy.CopyName(a));

        var library = At("library");
        var first = ModelCopy.Into(a, library);
        // New content under the same path keeps the copy's name, so the next Into overwrites the
        // first copy instead of adding a third file.
        File.WriteAllText(a, "a again");
        Assert.Equal(first, ModelCopy.Into(a, library));
        ModelCopy.Into(b, library);
        Assert.Equal(new[] { "a again", "b" }, Directory.GetFiles(library).Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A .glb copy is a plain file and a .gltf copy a folder, so the first four rows put the wrong
    /// kind of entry at the copy's name. In the last the folder is real, but the model file inside
    /// it is a link.
    /// </summary>
    [Theory]
    [InlineData("Hero.glb", "a symbolic link to another file")]
    [InlineData("Hero.glb", "a folder")]
    [InlineData("Hero.gltf", "a file")]
    [InlineData("Hero.gltf", "a symbolic link to another folder")]
    [InlineData("Hero.gltf", "a symbolic link to another file inside it")]
    public void A_copy_name_that_holds_no_earlier_copy_is_refused_and_nothing_is_written_through_it(string name, string what)
    {
        var source = name.EndsWith(".gltf")
            ? Write("game/" + name, "{\"asset\":{\"version\":\"2.0\"},\"images\":[{\"uri\":\"skin.png\"}]}")
            : Write("game/" + name, "model");
        if (name.EndsWith(".gltf")) Write("game/skin.png", "png");
        var library = At("library");
        Directory.CreateDirectory(library);
        var entry = Path.Combine(library, ModelCopy.CopyName(source));
        // For a .gltf the victim bears the model's own name, so a copy written through a linked
        // folder would hit it.
        var victim = Write("victim/" + (name.EndsWith(".gltf") ? name : "file"), "victim");
        switch (what)
        {
            case "a symbolic link to another file": File.CreateSymbolicLink(entry, victim); break;
            case "a folder": Directory.CreateDirectory(entry); break;
            case "a file": File.WriteAllText(entry, "someone's"); break;
            case "a symbolic link to another folder": Directory.CreateSymbolicLink(entry, At("victim")); break;
            case "a symbolic link to another file inside it":
                Directory.CreateDirectory(entry);
                File.CreateSymbolicLink(Path.Combine(entry, name), victim);
                break;
        }
        // The whole folder is recorded, so an added file, such as skin.png written through the
        // link, shows as well as changed text.
        var before = Files(At("victim"));

        Assert.Throws<IOException>(() => ModelCopy.Into(source, library));

        Assert.Equal(before, Files(At("victim")));
        if (what == "a file") Assert.Equal("someone's", File.ReadAllText(entry));
        // Refusing must not clear the name either: whatever held it is still there.
        Assert.NotEqual(UnixFiles.Kind.Missing, UnixFiles.KindOf(entry));
    }
}

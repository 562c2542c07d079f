/*
 * Checks one built Debian package from four sides: its file listing and control fields, lintian's
 * verdict, the desktop metadata tools, and a real start of the app. xUnit makes a single
 * PackageBuild for the class and hands it to each test's new instance, so the costly build runs
 * once. The tests read the .deb itself or the tree unpacked under package.Root, and run external
 * tools through package.Run, which returns exit status and printed text together. The tests share
 * package.Folder, so each writes only to a subfolder of its own there.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The Debian package ./package builds: what it holds, what Debian's and the desktop's own checkers
/// say of it, and its app, unpacked into a temporary root, started on a model.
/// </summary>
public sealed class PackageTests : IClassFixture<PackageBuild>
{
    readonly PackageBuild package;

    public PackageTests(PackageBuild package) => this.package = package;

    /// <summary>
    /// Used twice: each size adds an expected path to DesktopFiles, and the listing test then reads
    /// that icon's real dimensions. A size added here must also be shipped by the package.
    /// </summary>
    static readonly int[] IconSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Every file the package installs outside the app's own folder.</summary>
    static IEnumerable<string> DesktopFiles() => new[]
    {
        "usr/bin/stampwell",
        "usr/share/applications/stampwell.desktop",
        "usr/share/metainfo/com.vexmoor.stampwell.metainfo.xml",
        "usr/share/mime/packages/stampwell.xml",
        "usr/share/doc/stampwell/copyright",
        "usr/share/doc/stampwell/changelog.gz",
        "usr/share/man/man1/stampwell.1.gz",
        "usr/share/lintian/overrides/stampwell",
    }.Concat(IconSizes.Select(s => $"usr/share/icons/hicolor/{s}x{s}/apps/stampwell.png"));

    [Fact]
    public void The_package_holds_the_app_its_command_and_its_desktop_files_all_owned_by_root()
    {
        var (code, listing) = package.Run(package.Folder, TimeSpan.FromMinutes(2), "dpkg-deb", "--contents", package.Deb);
        Assert.Equal(0, code);
        // A line reads as mode, owner/group, size, date, time, path. Stopping at six parts keeps
        // the path whole, with any spaces and a link's " -> target".
        var entries = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)).ToArray();
        Assert.All(entries, e => Assert.Equal("root/root", e[1]));
        // Directories are dropped, and links are cut to their own name: "./usr/bin/stampwell ->
        // ../lib/stampwell/Stampwell" becomes "usr/bin/stampwell".
        var files = entries.Where(e => e[0][0] != 'd').Select(e => e[5].Split(" -> ")[0].TrimStart('.', '/')).ToHashSet();
        var outside = files.Where(f => !f.StartsWith("usr/lib/stampwell/", StringComparison.Ordinal)).Order().ToArray();
        // An exact match in both directions: a missing file fails, and so does a new one outside
        // the app's folder until DesktopFiles names it.
        Assert.Equal(DesktopFiles().Order().ToArray(), outside);
        Assert.Contains("usr/lib/stampwell/Stampwell", files);
        Assert.Contains("usr/lib/stampwell/Stampwell.dll", files);
        Assert.Contains("usr/lib/stampwell/libcoreclr.so", files);
        Assert.Contains(files, f => f.StartsWith("usr/lib/stampwell/assets/streaming/", StringComparison.Ordinal));
        // The link is relative, so it also resolves inside the temporary root, where the start
        // test runs it.
        Assert.Contains(entries, e => e[0].StartsWith("lrwx") && e[5] == "./usr/bin/stampwell -> ../lib/stampwell/Stampwell");
        Assert.Contains(entries, e => e[0] == "-rwxr-xr-x" && e[5] == "./usr/lib/stampwell/Stampwell");
        // Only programs are executable: Debian wants shared libraries without the bit.
        Assert.All(entries.Where(e => e[5].EndsWith(".so", StringComparison.Ordinal)), e => Assert.Equal("-rw-r--r--", e[0]));

        foreach (var size in IconSizes)
        {
            var png = File.ReadAllBytes(Path.Combine(package.Root, $"usr/share/icons/hicolor/{size}x{size}/apps/stampwell.png"));
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so width lies at byte 16 and height at 20, both big-endian.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        // The project file is the reference for the version; Single throws unless it has exactly
        // one Version element.
        var version = XDocument.Load(Path.Combine(TestRepository.Root, "src", "App", "App.csproj")).Descendants("Version").Single().Value;
        Assert.EndsWith($"stampwell_{version}_amd64.deb", package.Deb);
        var (_, fields) = package.Run(package.Folder, TimeSpan.FromMinutes(1), "dpkg-deb", "--field", package.Deb, "Package", "Version", "Architecture");
        // The exit status is not looked at, since a failed call would not print exactly this text.
        Assert.Equal($"Package: stampwell\nVersion: {version}\nArchitecture: amd64\n", fields);
    }

    [Fact]
    public void Lintian_finds_no_error_nor_warning()
    {
        var (code, output) = package.Run(package.Folder, TimeSpan.FromMinutes(10), "lintian", "--fail-on", "error,warning", package.Deb);
        Assert.True(code == 0, output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("E: ", StringComparison.Ordinal) || l.StartsWith("W: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_entry_metainfo_and_mime_types_pass_the_desktops_own_checks()
    {
        var entry = Path.Combine(package.Root, "usr/share/applications/stampwell.desktop");
        var (code, output) = package.Run(package.Folder, TimeSpan.FromMinutes(1), "desktop-file-validate", entry);
        // The validator can print warnings and still exit with 0, so its output must be empty too.
        Assert.True(code == 0 && output.Trim().Length == 0, output);
        (code, output) = package.Run(package.Folder, TimeSpan.FromMinutes(2), "appstreamcli", "validate-tree", "--no-net", "--explain", package.Root);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("warning", output, StringComparison.OrdinalIgnoreCase);

        // The entry the app itself writes: the command on the PATH, the theme's icon, skin:// links and the model files.
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=stampwell %u", lines);
        Assert.Contains("Icon=stampwell", lines);
        // "MimeType=a;b;" gives "a" and "b"; the empty part after the closing semicolon is
        // dropped.
        var types = lines.Single(l => l.StartsWith("MimeType=", StringComparison.Ordinal))["MimeType=".Length..].Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("x-scheme-handler/skin", types);
        Assert.Contains("model/gltf-binary", types);

        // The MIME types build into a database where every model type of the entry has its pattern.
        var mime = Path.Combine(package.Folder, "mime");
        // update-mime-database reads the "packages" subfolder and writes its results beside it, so
        // working on a copy keeps them out of package.Root.
        Directory.CreateDirectory(Path.Combine(mime, "packages"));
        File.Copy(Path.Combine(package.Root, "usr/share/mime/packages/stampwell.xml"), Path.Combine(mime, "packages", "stampwell.xml"));
        (code, output) = package.Run(package.Folder, TimeSpan.FromMinutes(1), "update-mime-database", mime);
        // "rror" matches both "Error" and "error".
        Assert.True(code == 0 && !output.Contains("rror"), output);
        // Lines here have the form weight:type:pattern, such as "50:model/obj:*.obj", so the
        // leading colon below makes the type match from its start.
        var globs = File.ReadAllText(Path.Combine(mime, "globs2"));
        foreach (var (type, glob) in new[] { ("model/gltf-binary", "*.glb"), ("model/gltf+json", "*.gltf"), ("model/obj", "*.obj"), ("model/x-fbx", "*.fbx"), ("model/vnd.collada+xml", "*.dae") })
            Assert.Contains($":{type}:{glob}", globs);
        // Scheme handlers stand for links, not files, and have no pattern to look for.
        Assert.All(types.Where(t => !t.StartsWith("x-scheme-handler/", StringComparison.Ordinal)), t => Assert.Contains($":{t}:", globs));
    }

    [Fact]
    public void The_unpacked_app_started_by_its_command_shows_a_model()
    {
        var models = Path.Combine(package.Folder, "models");
        Directory.CreateDirectory(models);
        var model = Path.Combine(models, "Robot.glb");
        // The model comes from the package's own assets, and its copy's path is the one the log
        // must name.
        File.Copy(Path.Combine(package.Root, "usr/lib/stampwell/assets/streaming/Robot.glb"), model);
        using var app = AppProcess.StartInstalled(Path.Combine(package.Root, "usr/bin/stampwell"), model);
        app.WaitForWindow(TimeSpan.FromMinutes(3));
        Assert.True(app.WaitForLog(l => l.Contains($"Model shown: Robot from {model}"), TimeSpan.FromMinutes(3)), app.ReadLog() + app.Output);
    }
}

using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>
/// Stampwell's entry in the desktop's launchers ("--install-desktop", "--uninstall-desktop"): it
/// starts this build on a skin:// link or a model file, shows the app icon, and is made the
/// default handler of skin:// links and of the model file types, in the user's own XDG folders.
/// </summary>
public static class DesktopInstall
{
    public const string Id = "stampwell";
    public const string SkinScheme = "x-scheme-handler/skin";

    /// <summary>
    /// The model files the entry opens: glTF and GLB, and the common formats of the general importer
    /// (OBJ, STL, FBX, Collada, 3DS, PLY). The package declares each of them to the desktop's MIME
    /// database (tools/package/stampwell-mime.xml).
    /// </summary>
    public static readonly IReadOnlyList<string> ModelTypes = new[]
    {
        "model/gltf-binary", "model/gltf+json", "model/obj", "model/stl", "model/x-fbx", "model/vnd.collada+xml", "image/x-3ds", "model/x-ply",
    };

    /// <summary>The app icon as the build ships it.</summary>
    public static string IconFile => Path.Combine(AppContext.BaseDirectory, "assets", "app", "stampwell.png");

    public static DesktopEntry Entry() => Entry(LaunchCommand(), File.Exists(IconFile) ? IconFile : null);

    /// <summary>
    /// The entry an installed package ships ("--desktop-entry"): it starts "stampwell" from the PATH
    /// and shows the icon theme's "stampwell" icon, which the package installs beside it.
    /// </summary>
    public static string PackageEntryText() => Entry(new[] { Id }, null).Text(Id);

    static DesktopEntry Entry(IReadOnlyList<string> command, string? iconFile) => new()
    {
        Id = Id,
        Name = AppIdentity.Name,
        GenericName = "3D skin painter",
        Comment = "Paint the skins of 3D models",
        Command = command,
        IconFile = iconFile,
        MimeTypes = new[] { SkinScheme }.Concat(ModelTypes).ToArray(),
        Categories = new[] { "Graphics", "3DGraphics" },
        // The daily reminder goes through the desktop's notifications.
        Extra = new[] { KeyValuePair.Create("X-GNOME-UsesNotifications", "true") },
    };

    /// <summary>How this build is started: the .NET host with the app's assembly, or the app's own launcher.</summary>
    public static IReadOnlyList<string> LaunchCommand()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The program of this process is unknown.");
        var assembly = typeof(DesktopInstall).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? new[] { process, assembly } : new[] { process };
    }

    /// <summary>Installs or removes the entry in the folders the environment names; says what it did. Returns the process status.</summary>
    public static int Run(bool install, Func<string, string?> env, TextWriter output, TextWriter errors)
    {
        var entry = Entry();
        var (dataHome, configHome) = DesktopEntry.UserFolders(env);
        try
        {
            if (install)
            {
                entry.Install(dataHome, configHome);
                output.WriteLine($"Stampwell's desktop entry is {entry.EntryPath(dataHome)}; it opens skin:// links and {string.Join(", ", ModelTypes)} files.");
            }
            else
            {
                bool found = entry.Uninstall(dataHome, configHome);
                output.WriteLine(found ? $"Removed Stampwell's desktop entry and its registrations from {dataHome} and {configHome}." : "Stampwell had no desktop entry to remove.");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
        {
            errors.WriteLine($"stampwell: the desktop entry could not be {(install ? "installed" : "removed")}: {e.Message}");
            return 1;
        }
    }
}

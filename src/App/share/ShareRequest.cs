using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// A request to the share sheet: a picture written as a PNG file into the app's cache folder, a
/// subject, a text and a callback that hears how the share ended and the chosen target's name.
/// On the desktop the sheet offers to save the picture where the user chooses, to copy it to the
/// clipboard and to open the folder that holds it; it may also offer the picture in other sizes.
/// </summary>
public sealed class ShareRequest
{
    /// <summary>The folder the shared files are written into (the app's temporary cache folder).</summary>
    public ShareRequest(string cacheFolder)
    {
        if (string.IsNullOrWhiteSpace(cacheFolder)) throw new ArgumentException("The share sheet needs a cache folder.", nameof(cacheFolder));
        this.cacheFolder = Path.GetFullPath(cacheFolder);
    }

    public string cacheFolder { get; }
    /// <summary>The picture to share; it belongs to the sheet from now on, which destroys it when done.</summary>
    public Texture2D? picture { get; private set; }
    /// <summary>Where the picture was written, in the cache folder.</summary>
    public string? filePath { get; private set; }
    public string mimeType { get; private set; } = "";
    public string subject { get; private set; } = "";
    public string text { get; private set; } = "";
    public Action<ShareResult, string>? callback { get; private set; }
    /// <summary>The picture sizes offered (scales of the first picture) and what makes a picture of a size.</summary>
    public IReadOnlyList<int> sizes { get; private set; } = new[] { 1 };
    public Func<int, Texture2D>? render { get; private set; }
    /// <summary>What opens a folder in the desktop's file manager.</summary>
    public Action<string> openFolder { get; private set; } = AddressOpener.OpenFolder;

    /// <summary>
    /// Writes the picture as PNG into the cache folder under <paramref name="fileName"/> (a name,
    /// not a path), replacing an earlier file of that name, and declares it as "image/png".
    /// </summary>
    public ShareRequest AddFile(Texture2D picture, string fileName)
    {
        if (!EngineObject.Exists(picture)) throw new ArgumentNullException(nameof(picture), "There is no picture to share.");
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || name != fileName) throw new ArgumentException($"\"{fileName}\" is no plain file name.", nameof(fileName));
        Directory.CreateDirectory(cacheFolder);
        var path = Path.Combine(cacheFolder, name);
        AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(picture));
        this.picture = picture;
        filePath = path;
        mimeType = "image/png";
        return this;
    }

    public ShareRequest SetSubject(string subject) { this.subject = subject ?? ""; return this; }
    public ShareRequest SetText(string text) { this.text = text ?? ""; return this; }
    public ShareRequest SetCallback(Action<ShareResult, string> callback) { this.callback = callback; return this; }

    /// <summary>Offers the picture in these sizes (1 is the one added); choosing one makes it with <paramref name="make"/>.</summary>
    public ShareRequest SetSizes(IReadOnlyList<int> scales, Func<int, Texture2D> make)
    {
        if (scales.Count == 0 || scales.Any(s => s < 1)) throw new ArgumentException("Picture sizes are whole scales of 1 or more.", nameof(scales));
        sizes = scales.Distinct().OrderBy(s => s).ToArray();
        render = make ?? throw new ArgumentNullException(nameof(make));
        return this;
    }

    public ShareRequest SetFolderOpener(Action<string> open) { openFolder = open ?? throw new ArgumentNullException(nameof(open)); return this; }

    /// <summary>Opens the share sheet for this request; it replaces a sheet that is open (which ends as <see cref="ShareResult.Unknown"/>).</summary>
    public ShareSheet Share()
    {
        if (picture == null || filePath == null) throw new InvalidOperationException("A share request needs a file (AddFile) before it is shared.");
        ShareSheet.Current?.Close(ShareResult.Unknown, "");
        return ShareSheet.Create(this);
    }
}

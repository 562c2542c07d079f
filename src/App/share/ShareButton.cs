using Stampwell.Engine.Rendering;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The editor's share button: a tap captures the main camera's whole view with a transparent
/// background and opens the share sheet with that picture, a subject and a short text. The sheet
/// offers the picture at one, two and four times the view's size.
/// </summary>
public class ShareButton : PromoButton
{
    /// <summary>The picture sizes the sheet offers, as scales of the view.</summary>
    public static readonly int[] supersizes = { 1, 2, 4 };

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(Share);

    /// <summary>Opens the share sheet with a picture of the current view; the outcome is logged when the sheet reports back.</summary>
    public void Share()
    {
        var camera = Camera.main;
        var picture = zzTransparencyCapture.captureScreenshot(camera!, 1);
        try
        {
            new ShareRequest(AppServices.AppInfo.CacheFolder)
                .AddFile(picture, "Image.png")
                .SetSubject("Share Skin")
                .SetText("Created By Quillmark")
                .SetCallback((result, app) => Debug.Log("Share result: " + result + ", selected app: " + app))
                .SetSizes(supersizes, size => zzTransparencyCapture.captureScreenshot(camera!, size))
                .SetFolderOpener(AppServices.OpenFolder)
                .Share();
        }
        catch
        {
            Stampwell.Engine.Scenes.EngineObject.DestroyImmediate(picture);
            throw;
        }
    }
}

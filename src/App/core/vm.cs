using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Base of the app's screen objects. The static part is the registry through which the main
/// screen objects find each other, with the configuration in force (kept in the app state of the
/// calling thread, <see cref="AppState.Registry"/>); the instance part gives each
/// screen object the same shortcuts and the one-second fade to and from black.
/// </summary>
public class vm : Behaviour
{
    static ScreenRegistry Registry => AppState.Current.Registry;

    /// <summary>True from a press that began over a control until that button is released.</summary>
    public static bool IsPointerOverUI { get => Registry.IsPointerOverUI; set => Registry.IsPointerOverUI = value; }
    /// <summary>Set once the start-up configuration step has finished, fetched or not.</summary>
    public static bool configLoaded { get => Registry.configLoaded; set => Registry.configLoaded = value; }
    /// <summary>The bone poser of the current model.</summary>
    public static Poser? poser { get => Registry.poser; set => Registry.poser = value; }
    /// <summary>The configuration in force: built-in defaults until the start-up replaces it.</summary>
    public static Config config { get => Registry.config; set => Registry.config = value; }
    /// <summary>The model library of the editor screen.</summary>
    public static LoadSave? loadSave { get => Registry.loadSave; set => Registry.loadSave = value; }
    /// <summary>The start-up loader, which lives across screens.</summary>
    public static Loader? loader { get => Registry.loader; set => Registry.loader = value; }
    /// <summary>The painting editor of the editor screen.</summary>
    public static LevelEditor? LevelEditor { get => Registry.LevelEditor; set => Registry.LevelEditor = value; }

    /// <summary>The library folder, ending in "/".</summary>
    public string dir => Paths.dir;

    /// <summary>The one user settings record.</summary>
    public UserSettings userSettings => UserSettings.instance;

    /// <summary>The image of the object named "BlackFade" in the loaded screens, looked up at each access.</summary>
    public Image? blackFade => FindBlackFade();

    static Image? FindBlackFade() => GameObject.Find("BlackFade")?.GetComponent<Image>();

    /// <summary>The vector with its depth component multiplied by <paramref name="z"/>.</summary>
    public static Vector3 ZeroZ(Vector3 v, float z) => new(v.X, v.Y, v.Z * z);

    /// <summary>
    /// Fades the screen to black (<paramref name="inverse"/> false) or from black back to the scene
    /// (true) over one second of game time, writing the alpha once per frame. It ends on the end
    /// value: a fade to black leaves the image on and fully black, a fade back leaves it clear and
    /// switched off, so nothing of it stays over the screen. Without a "BlackFade" image the task
    /// ends with an error.
    /// </summary>
    public Task Fade(bool inverse) => FadeScreen(inverse);

    /// <summary>The fade of <see cref="Fade"/>, for callers that are no screen object (the reward screen's opening).</summary>
    protected static async Task FadeScreen(bool inverse)
    {
        var image = FindBlackFade() ?? throw new InvalidOperationException("No object named \"BlackFade\" with an image is in the screen.");
        image.enabled = true;
        var clock = Runtime.Current.Time;
        // Elapsed game time is summed in double from each frame's time step: the float clock
        // would let a one-second fade at 60 frames a second run a 61st frame on rounding alone,
        // and after hours of running it could no longer resolve a frame.
        double elapsed = 0;
        while (elapsed < 1.0)
        {
            float t = (float)elapsed;
            image.color = new Color(0f, 0f, 0f, inverse ? 1f - t : t);
            await Wait.NextFrame();
            elapsed += clock.deltaTime;
        }
        image.color = new Color(0f, 0f, 0f, inverse ? 0f : 1f);
        if (inverse) image.enabled = false;
    }
}

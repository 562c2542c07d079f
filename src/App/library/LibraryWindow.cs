/*
 * Shows or hides one window object, whose own active switch is the only open state kept.
 */
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>Opens and closes the library window.</summary>
public class LibraryWindow : Behaviour
{
    public GameObject window = null!;

    /// <summary>
    /// Reads the window's own switch, so repeated calls alternate.
    /// </summary>
    public void Toggle() => window.SetActive(!window.activeSelf);
    public void Open() => window.SetActive(true);
    public void Close() => window.SetActive(false);
}

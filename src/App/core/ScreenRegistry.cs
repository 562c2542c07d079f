namespace Stampwell.App;

/// <summary>
/// The registry through which the main screen objects find each other, with the configuration in
/// force (what the static names of <see cref="vm"/> read): plain references, owning nothing.
/// </summary>
public sealed class ScreenRegistry
{
    /// <summary>True from a press that began over a control until that button is released.</summary>
    public bool IsPointerOverUI { get; set; }
    /// <summary>Set once the start-up configuration step has finished, fetched or not.</summary>
    public bool configLoaded { get; set; }
    /// <summary>The bone poser of the current model.</summary>
    public Poser? poser { get; set; }
    /// <summary>
    /// The configuration in force: built-in defaults (made on first use, from the deployment
    /// settings of this app) until the start-up replaces it.
    /// </summary>
    public Config config { get => configInForce ??= new Config(); set => configInForce = value; }
    Config? configInForce;
    /// <summary>The model library of the editor screen.</summary>
    public LoadSave? loadSave { get; set; }
    /// <summary>The start-up loader that lives as long as its runtime.</summary>
    public Loader? loader { get; set; }
    /// <summary>The painting editor of the editor screen.</summary>
    public LevelEditor? LevelEditor { get; set; }
}

using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The model library of the editor screen: the list of saved models, loading a model of any
/// supported kind, saving (quick save, save dialog, autosave) and the screen's start-up step.
/// The list comes from <see cref="LibraryIndex"/> and <see cref="LibraryList"/>, files are read by
/// the engine's <see cref="ModelReader"/>, saves are written by <see cref="ModelSaver"/>, and the
/// pause notification goes to <see cref="Autosave"/>.
/// </summary>
public class LoadSave : vm
{
    public List<ModelFile> references = new();
    public ModelDataUI button = null!;
    public Button OpenWindow = null!;
    public Button loadGameButton = null!;
    public Text pathText = null!;
    public ModelFile defFile = new();
    public GameObject? target;


    /// <summary>The turn (degrees about the vertical axis) a loaded model is shown at.</summary>
    public const float ViewingTurn = 230f;

    protected override void Awake()
    {
        loadSave = this;
        if (loadGameButton != null) loadGameButton.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- listing

    /// <summary>The files directly in the library folder, under-age filter applied, newest first (stable).</summary>
    public static FileInfo[] GetFiles() => LibraryIndex.Files();

    /// <summary>Rebuilds the library list from the built-in entries and the record files.</summary>
    public void RefreshDirs() => LibraryList.Rebuild(button, LibraryIndex.Records(references));

    /// <summary>Appends one entry for a record to the list.</summary>
    public void CreateIcon(ModelFile d) => LibraryList.Add(button, d);

    /// <summary>Reads a PNG or JPEG file into a new picture.</summary>
    public static Texture2D LoadTexture(string file) => LibraryList.LoadTexture(file);

    // ---------------------------------------------------------------- loading

    /// <summary>
    /// Replaces the current model by the record's, prepares it and turns it to its viewing angle.
    /// The current model stays until the new one has been read: a file that cannot be read leaves
    /// it on screen (with its painting), and a notice says what failed; the error goes on to the caller.
    /// </summary>
    public Task<GameObject> Load(ModelFile model) => Load(model, tell: true);

    /// <summary><see cref="Load(ModelFile)"/>, with or without the notice of a failure (the caller may tell it better).</summary>
    internal async Task<GameObject> Load(ModelFile model, bool tell)
    {
        GameObject? go;
        void Failed(Exception e)
        {
            LogFailedOpen(model, e);
            e.Data[FailedOpen] = true;
            if (tell) App.LevelEditor.ShowNotice(FailureText.OpenFailed(RecordName(model), e));
        }
        try
        {
            go = await LoadModel(model);
            if (go == null) throw new ModelFormatException($"{RecordName(model)} holds no model that can be read.");
        }
        catch (Exception e)
        {
            Failed(e);
            throw;
        }
        // Before the current model goes: one too large to prepare leaves it on screen.
        try { PaintableParts.CheckLimits(go); }
        catch (Exception e)
        {
            // A packed scene's model belongs to its scene.
            if (ModelFormats.Of(model.gltf!) != ModelFormat.PackedScene) EngineObject.Destroy(go);
            Failed(e);
            throw;
        }
        if (EngineObject.Exists(target) && target != go) EngineObject.Destroy(target);
        target = go;
        defFile = model;
        // what the file held that is not shown (points, lines) is said once it has opened
        if (go.GetComponent<ImportNotice>() is { } notice) App.LevelEditor.ShowNotice($"{RecordName(model)}: {notice.text}");
        // Its parts are made paintable on a worker thread; meanwhile it is shown fitted as it will
        // be seen: turned 230 degrees about the vertical axis.
        await SkinLoader.InitModelAsync(go, () =>
        {
            SkinLoader.CenterObject(go, null, Stampwell.Engine.Scenes.MathUtil.Euler(0, ViewingTurn, 0));
            go.transform.parent!.eulerAngles += new Vector3(0, ViewingTurn, 0);
        });
        return go;
    }

    /// <summary>
    /// Logs a model that did not open as what it is: "Opening X failed: reason". A file that cannot
    /// be read is a warning; any other error is logged with its details, as a fault of the app.
    /// </summary>
    static void LogFailedOpen(ModelFile model, Exception e)
    {
        var what = !string.IsNullOrEmpty(model.gltf) ? model.gltf : RecordName(model);
        if (e is ModelFormatException or IOException or UnauthorizedAccessException)
            Runtime.Current.Log.Write(LogType.Warning, $"Opening {what} failed: {FailureText.OpenReason(Path.GetFileName(what), e)}", e.ToString());
        else
            Debug.LogException(e, $"Opening {what} failed");
    }

    /// <summary>
    /// Starts a load that nothing waits for (a tap on an entry, a handed-over file): a failure is
    /// said on screen and logged by <see cref="Load(ModelFile)"/>, and ends there; an error after
    /// the file was read (preparing the model) is the routine's unhandled error.
    /// </summary>
    internal Task StartLoad(ModelFile model, Action? opened = null) => Runtime.Current.Scheduler.Run(async () =>
    {
        try
        {
            await Load(model);
            opened?.Invoke();
        }
        catch (Exception e) when (e.Data.Contains(FailedOpen)) { }
    }, this, "Load");

    /// <summary>Marks an error that <see cref="Load(ModelFile)"/> has logged and told as a file that did not open.</summary>
    const string FailedOpen = "Stampwell.FailedOpen";

    /// <summary>The name a notice gives a record: its model file's name.</summary>
    internal static string RecordName(ModelFile model) =>
        !string.IsNullOrEmpty(model.gltf) ? Path.GetFileName(model.gltf) : !string.IsNullOrEmpty(model.name) ? model.name : "the model";

    /// <summary>
    /// Reads the record's model file with the reader its name selects; the record remembers the
    /// result (a packed scene's excepted, which belongs to its own scene).
    /// </summary>
    public static async Task<GameObject?> LoadModel(ModelFile model)
    {
        var x = string.IsNullOrEmpty(model.gltf) ? throw new ModelFormatException("The record names no model file.") : model.gltf;
        var result = await new ModelReader(AppServices.ArchiveFolder, File2.ReadAllBytes, AppServices.Importer).ReadAsync(x, model.name);
        if (ModelFormats.Of(x) != ModelFormat.PackedScene) model.loadedModel = result;
        return result;
    }

    /// <summary>
    /// Shows a random reward model not given out yet; none when there is none left. Reward models
    /// are the library's copies of the packaged models: a model of the user's own, or a link's copy
    /// that took the place of a packaged model's copy, is never given out.
    /// </summary>
    public static async Task<ModelFile?> LoadRandom()
    {
        var unlocked = UserSettings.instance.unlocked;
        var candidates = GetFiles()
            .Where(f => f.Name.EndsWith(".glb", StringComparison.Ordinal) && !unlocked.Contains(f.FullName))
            .ToList();
        FileInfo? pick;
        while ((pick = ext.Random(candidates)) != null && !IsPackagedCopy(pick)) candidates.Remove(pick);
        if (pick == null) return null;
        unlocked.Add(pick.FullName);
        var rec = new ModelFile { gltf = pick.FullName, name = Path.GetFileNameWithoutExtension(pick.Name) };
        var go = await LoadModel(rec);
        SkinLoader.CenterObject(go!, new Vector2(5, 5));
        return rec;
    }

    /// <summary>Whether a library file is a whole copy of the packaged file of its name.</summary>
    static bool IsPackagedCopy(FileInfo file)
    {
        var packaged = new FileInfo(Path.Combine(AppServices.AppInfo.AssetFolder, file.Name));
        try
        {
            if (!packaged.Exists || packaged.Length != file.Length) return false;
            using var a = packaged.OpenRead();
            using var b = file.OpenRead();
            var x = new byte[81920];
            var y = new byte[x.Length];
            int n;
            while ((n = a.ReadAtLeast(x, x.Length, throwOnEndOfStream: false)) > 0)
                if (b.ReadAtLeast(y, n, throwOnEndOfStream: false) != n || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, n))) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The dotted lower-case extensions the load dialog lists: the general importer's, then the ones
    /// the engine reads itself (glTF, archives, packed scenes).
    /// </summary>
    public static IReadOnlyList<string> ModelExtensions() => AssimpImporter.SupportedExtensions.Union(ModelFormats.OwnExtensions).ToArray();

    /// <summary>Opens the load dialog.</summary>
    public void LoadWindow()
    {
        var memory = DesktopMemory.instance;
        var last = memory.FolderOf(DesktopMemory.OpenDialog);
        FileDialog.SetFilters(true, new FileDialog.Filter("3D models", ModelExtensions()));
        FileDialog.ShowLoadDialog(paths =>
        {
            if (paths.Length == 0) return;
            memory.RememberFolder(DesktopMemory.OpenDialog, paths[0]);
            OpenHandedFile(paths[0]);
        }, null, FileDialog.PickMode.Files, false, last ?? Paths.dir, null, "Load", "Select", memory.RecentModels());
        // The library, the first time.
        if (last == null) FileDialog.GoToQuickLink(FileDialog.QuickLinkCount - 1);
    }

    /// <summary>
    /// Opens a file chosen, dropped on the window or handed over on the command line; returns the
    /// load's routine at once. A file that opened is the first of the recent models.
    /// </summary>
    public Task OpenHandedFile(string path) => StartLoad(ModelFile.FromFile(path), () => DesktopMemory.instance.AddRecent(path));

    // ---------------------------------------------------------------- saving

    /// <summary>Exports the model with its painting, captures the icon, writes the record and rebuilds the list.</summary>
    public void Save(string? fileName, bool fast)
    {
        ModelSaver.Save(fileName ?? Paths.autoSaveFile, target, LevelEditor);
        RefreshDirs();
    }

    /// <summary>
    /// Quick save into the library under the model's name and the time "hh-mm-ss". The clock has
    /// twelve hours, so that name may already belong to another save: that one is kept and this one
    /// gets a number (<see cref="ModelSaver.UnclaimedName"/>). Says on screen that it saved, or why it did not.
    /// </summary>
    public void SaveAs()
    {
        Debug.Log("SaveAs");
        var path = ModelSaver.UnclaimedName(ModelSaver.QuickSaveName(defFile.name, AppServices.Clock.GetLocalNow().DateTime), defFile.json);
        Debug.Log("quick save to " + path);
        SaveAndTell(path);
    }

    /// <summary>A save the user asked for: a notice says that it saved, or why it did not.</summary>
    void SaveAndTell(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try { Save(path, false); }
        catch (Exception e)
        {
            Debug.LogException(e, "Unhandled error in routine Save");
            App.LevelEditor.ShowNotice($"Could not save {name}: {FailureText.Of(e)}");
            return;
        }
        App.LevelEditor.ShowNotice("Saved " + name);
    }

    /// <summary>Opens the save dialog.</summary>
    public void SaveWindow()
    {
        var memory = DesktopMemory.instance;
        FileDialog.SetFilters(false, new FileDialog.Filter("gltf", ".json"), new FileDialog.Filter("glb", ".glb"));
        FileDialog.ShowSaveDialog(paths =>
        {
            if (paths.Length == 0) return;
            Debug.Log("save dialog: saving to " + paths[0]);
            memory.RememberFolder(DesktopMemory.SaveDialog, paths[0]);
            SaveAndTell(paths[0]);
        }, null, FileDialog.PickMode.Files, false, memory.FolderOf(DesktopMemory.SaveDialog) ?? RootDir.docs, SuggestedFileName(), "Save", "Save");
    }

    /// <summary>The name a save dialog suggests: the model's, as a glTF record.</summary>
    internal string SuggestedFileName() => (string.IsNullOrEmpty(defFile.name) ? "painting" : defFile.name) + ".json";

    /// <summary>Hides the live decal.</summary>
    public void CreateNew() => LevelEditor?.Clear();

    protected override void OnApplicationPause(bool ps) => Autosave.OnPause(this, ps);

    protected override void Start()
    {
        RefreshDirs();
        if (pathText != null) pathText.text = Paths.dir;
        var handed = AppServices.LaunchFile;
        var state = AppState.Current.Library;
        if (!string.IsNullOrEmpty(handed) && !state.launchFileOpened)
        {
            // Once per run: coming back to this screen later does not open it again.
            state.launchFileOpened = true;
            OpenHandedFile(handed);
        }
        // Back from the reward screen: the model that was left opens again.
        EditorTrip.Back(this);
    }
}

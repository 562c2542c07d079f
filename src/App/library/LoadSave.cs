using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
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

    /// <summary>A library file whose path holds this text is the online services' settings file, never listed.</summary>
    public const string ServicesSettingsMarker = "services-settings";

    static bool launchFileOpened;

    /// <summary>Forgets that the handed-over file was opened (tests).</summary>
    internal static void ResetLaunch() => launchFileOpened = false;

    /// <summary>The turn (degrees about the vertical axis) a loaded model is shown at.</summary>
    public const float ViewingTurn = 230f;

    /// <summary>Game time (seconds) after start before the autosave may run.</summary>
    public const float AutosaveGraceSeconds = 5f;

    protected override void Awake()
    {
        loadSave = this;
        if (loadGameButton != null) loadGameButton.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- listing

    /// <summary>The files directly in the library folder, under-age filter applied, newest first (stable).</summary>
    public static FileInfo[] GetFiles()
    {
        var all = Directory.GetFiles(Paths.dir);
        bool hide = UserSettings.instance.underAge;
        return all
            .Where(p => !Path.GetFileName(p).StartsWith('_') || !hide)
            .Select(p => new FileInfo(p))
            .OrderByDescending(f => f.LastWriteTime)
            .ToArray();
    }

    /// <summary>Rebuilds the library list from the built-in entries and the record files.</summary>
    public void RefreshDirs()
    {
        button.gameObject.SetActive(false);
        // Entries are "shown" by their own switch: a closed library window hides them but they still count.
        foreach (var e in GameObject.FindObjectsOfType<ModelDataUI>(true))
            if (e != button && e.gameObject.activeSelf) EngineObject.Destroy(e.gameObject);
        // The records first, in list order; their icons are then decoded together, off the main
        // thread, before the entries are made one by one.
        var records = new List<ModelFile>(references);
        foreach (var file in GetFiles())
        {
            var f = file.FullName;
            if (AppServices.AppInfo.DevelopmentMode && f.EndsWith(".glb", StringComparison.Ordinal)) records.Add(ModelFile.FromFile(f));
            if (!f.EndsWith(".json", StringComparison.Ordinal) || f.Contains(ServicesSettingsMarker, StringComparison.Ordinal)) continue;
            ModelFile d;
            try
            {
                d = ModelFile.FromJson(File2.ReadAllText(f));
            }
            catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
            {
                // One bad record must not hide the others.
                Debug.LogWarning($"Skipping the library record {f}: {ex.Message}");
                continue;
            }
            d.date = file.LastWriteTime;
            d.name = Path.GetFileNameWithoutExtension(f);
            records.Add(d);
        }
        var icons = IconDecoder.DecodeAll(records.Select(r => HasIcon(r) ? r.icon! : null));
        foreach (var r in records) CreateIcon(r, icons);
    }

    static bool HasIcon(ModelFile d) => !string.IsNullOrEmpty(d.icon) && File2.Exists(d.icon);

    /// <summary>Appends one entry for a record to the list.</summary>
    public void CreateIcon(ModelFile d) => CreateIcon(d, null);

    void CreateIcon(ModelFile d, IconDecoder? decoded)
    {
        var copy = GameObject.Instantiate(button, button.transform.parent);
        if (decoded != null ? decoded.Has(d.icon) : HasIcon(d))
        {
            var tex = decoded?.Take(d.icon!) ?? LoadTexture(d.icon!);
            copy.image.texture = tex;
            copy.image.sprite = null;
            copy.icon = tex;
        }
        copy.name.text = d.name ?? "";
        copy.modelFile = d;
        copy.gameObject.SetActive(true);
    }

    /// <summary>Reads a PNG or JPEG file into a new picture.</summary>
    public static Texture2D LoadTexture(string file)
    {
        var tex = new Texture2D(1, 1) { name = Path.GetFileName(file) };
        try { ImageCodec.LoadInto(tex, File2.ReadAllBytes(file)); }
        catch (Exception e) when (e is not IOException) { Debug.LogWarning($"Could not decode the picture {file}: {e.Message}"); }
        return tex;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Replaces the current model by the record's, prepares it and turns it to its viewing angle.</summary>
    public async Task<GameObject> Load(ModelFile model)
    {
        if (EngineObject.Exists(target)) EngineObject.Destroy(target);
        var go = await LoadModel(model);
        target = go;
        SkinLoader.InitModel(go!);
        // Fitted as it is shown: turned 230 degrees about the vertical axis.
        SkinLoader.CenterObject(target!, null, Stampwell.Engine.Scenes.MathUtil.Euler(0, ViewingTurn, 0));
        var pivot = target!.transform.parent!;
        pivot.eulerAngles += new Vector3(0, ViewingTurn, 0);
        defFile = model;
        return target;
    }

    /// <summary>Reads the record's model file with the reader its name selects.</summary>
    public static async Task<GameObject?> LoadModel(ModelFile model)
    {
        var x = model.gltf ?? throw new ArgumentException("The record names no model file.");
        var e = Path.GetExtension(x);
        GameObject? result;
        if (x.EndsWith(".zip", StringComparison.Ordinal)) result = await LoadArchive(x);
        else if (x.Contains(SceneArchive.Extension, StringComparison.Ordinal)) return await LoadPackedScene(x);
        else if (!x.EndsWith(".glb", StringComparison.Ordinal) && !x.EndsWith(".gltf", StringComparison.Ordinal)) result = LoadGeneral(model, x, e);
        else result = await LoadGltf(x);
        model.loadedModel = result;
        return result;
    }

    static async Task<GameObject?> LoadArchive(string x)
    {
        var folder = Path.Combine(AppServices.AppInfo.CacheFolder, Path.GetFileNameWithoutExtension(x));
        Directory.CreateDirectory(folder);
        new ZipExtractor().ExtractAll(x, folder);
        foreach (var f in Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories))
        {
            try { return await LoadModel(ModelFile.FromFile(f)); }
            catch (Exception ex) { Debug.Log($"Archive entry {Path.GetFileName(f)} did not load: {ex.Message}"); }
        }
        return null;
    }

    static async Task<GameObject?> LoadPackedScene(string x)
    {
        var archive = SceneArchive.Open(x);
        if (archive.isSceneArchive)
        {
            await archive.LoadSceneAsync(archive.GetAllScenePaths()[0]);
            await Stampwell.Engine.Frames.Wait.NextFrame();
            return Runtime.Current.Screens.GetSceneAt(1).GetRootGameObjects()[0];
        }
        return archive.LoadAllAssets().First();
    }

    static GameObject LoadGeneral(ModelFile model, string x, string e)
    {
        // The general importer lists glTF too, but its glTF reader is broken and takes the process
        // down on a GLB; an upper-case .GLB/.GLTF name (not the glTF reader's) is refused instead.
        if (!AssimpImporter.IsSupported(e) || IsGltfFamily(e)) throw new NotSupportedException("not supported extension " + e);
        var bytes = File2.ReadAllBytes(x);
        using var importer = new AssimpImporter();
        var root = importer.Import(bytes, Path.GetFileName(model.name ?? x), Path.GetDirectoryName(Path.GetFullPath(x)));
        StandUpright(root, importer.UpAxis);
        return root;
    }

    /// <summary>
    /// Turns a model whose file is not Y-up (a Z-up FBX or STL) so that its up points along +Y, as
    /// glTF models and Y-up files (OBJ) already stand. The turn goes into the root's children, so
    /// a saved copy (which holds the children) stands the same way when it is opened again.
    /// </summary>
    internal static void StandUpright(GameObject root, Vector3 up)
    {
        var turn = UprightTurn(up);
        if (turn == Quaternion.Identity) return;
        foreach (var c in root.transform.Children)
        {
            c.localPosition = Vector3.Transform(c.localPosition, turn);
            c.localRotation = Quaternion.Normalize(turn * c.localRotation);
        }
    }

    /// <summary>The shortest turn that brings the direction up to +Y (half a turn about X for −Y).</summary>
    internal static Quaternion UprightTurn(Vector3 up)
    {
        up = Vector3.Normalize(up);
        float d = Vector3.Dot(up, Vector3.UnitY);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    static bool IsGltfFamily(string e) => e.Equals(".glb", StringComparison.OrdinalIgnoreCase) || e.Equals(".gltf", StringComparison.OrdinalIgnoreCase);

    static async Task<GameObject> LoadGltf(string x)
    {
        var bytes = File2.ReadAllBytes(x);
        var importer = new GltfImporter();
        return await importer.LoadAsync(bytes, Path.GetDirectoryName(Path.GetFullPath(x)), -1);
    }

    /// <summary>Shows a random reward model not given out yet; none when there is none left.</summary>
    public static async Task<ModelFile?> LoadRandom()
    {
        var unlocked = UserSettings.instance.unlocked;
        var candidates = GetFiles()
            .Where(f => f.Name.EndsWith(".glb", StringComparison.Ordinal) && !unlocked.Contains(f.FullName))
            .ToList();
        var pick = ext.Random(candidates);
        if (pick == null) return null;
        unlocked.Add(pick.FullName);
        var rec = new ModelFile { gltf = pick.FullName, name = Path.GetFileNameWithoutExtension(pick.Name) };
        var go = await LoadModel(rec);
        SkinLoader.CenterObject(go!, new Vector2(5, 5));
        return rec;
    }

    /// <summary>The extensions (without dots) of the general importer's list of supported formats.</summary>
    public static string[] ImporterExtensions()
    {
        var text = AssimpImporter.SupportedExtensionsText;
        return Regex.Split(text, @"[^\w]+").Skip(1).Where(s => s.Length > 0).ToArray();
    }

    /// <summary>Opens the load dialog.</summary>
    public void LoadWindow()
    {
        var exts = ImporterExtensions().ToList();
        // glTF, archives and packed scenes load too; list them with the importer's formats.
        foreach (var own in new[] { "glb", "gltf", "zip", SceneArchive.Extension.TrimStart('.') })
            if (!exts.Contains(own)) exts.Add(own);
        FileDialog.SetFilters(true, new FileDialog.Filter("3D models", exts.Select(x => "." + x).ToArray()));
        FileDialog.ShowLoadDialog(paths =>
        {
            if (paths.Length == 0) return;
            var rec = ModelFile.FromFile(paths[0]);
            Runtime.Current.Scheduler.Run(() => Load(rec), this, "Load");
        }, null, FileDialog.PickMode.Files, false, RootDir.docs, null, "Load", "Select");
        FileDialog.GoToQuickLink(FileDialog.QuickLinkCount - 1);
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Exports the model with its painting, captures the icon and writes the record.</summary>
    public void Save(string? fileName, bool fast)
    {
        var editor = LevelEditor;
        editor?.PasteDecal();
        fileName ??= Paths.autoSaveFile;
        var r = new ModelFile { json = Path.ChangeExtension(fileName, ".json") };
        // The export writes the painted picture instead of the live canvas; the part shows its
        // canvas again afterwards, whether the export went through or not.
        using (editor?.paint?.ShowingPainted())
        {
            int dot = fileName.LastIndexOf('.');
            if (dot < 0) throw new ArgumentException($"The file name {fileName} has no extension.");
            var B = fileName[..dot];
            Directory.CreateDirectory(B);
            Directory.CreateDirectory(B + "/gltf/");
            r.icon = B + "/icon.png";
            var model = target;
            if (!EngineObject.Exists(model) || model.transform.childCount == 0) throw new InvalidOperationException("There is no model to save.");
            bool glb = fileName.EndsWith(".glb", StringComparison.Ordinal);
            // The model's root objects: a scene with several roots (a mesh beside its skeleton) needs all of them.
            var roots = model.transform.Children.Select(c => c.gameObject).ToArray();
            ExportModel(roots, B + "/gltf/", model.name, glb);
            r.gltf = B + "/gltf/" + "/" + model.name + (glb ? ".glb" : ".gltf");
        }

        var canvases = GameObject.FindObjectsOfType<Canvas>().Where(c => c.enabled).ToArray();
        foreach (var c in canvases) c.enabled = false;
        try
        {
            var cam = Camera.main ?? throw new InvalidOperationException("The icon needs a main camera.");
            var icon = CaptureIcon(cam);
            var png = ImageCodec.EncodePng(icon);
            EngineObject.DestroyImmediate(icon);
            AtomicFile.WriteAllBytes(r.icon, png);
            AtomicFile.RemoveLeftovers(r.icon);
        }
        finally
        {
            foreach (var c in canvases) c.enabled = true;
        }
        // The record goes last: until it is in place, the previous save stays whole.
        AtomicFile.WriteAllText(r.json!, r.ToJson());
        AtomicFile.RemoveLeftovers(r.json!);
        Debug.Log("saved " + r.json);
        RefreshDirs();
    }

    /// <summary>
    /// Writes the model into its folder without ever leaving a half-written model: every file is
    /// written in one step, side files under names of their own first and the main file that names
    /// them last; files of earlier saves that it no longer names are removed afterwards.
    /// </summary>
    static void ExportModel(GameObject[] roots, string folder, string name, bool glb)
    {
        var exporter = new GltfExporter(roots);
        if (glb)
        {
            AtomicFile.RemoveLeftovers(exporter.SaveGLB(folder, name));
            return;
        }
        var files = exporter.GetGLTFFiles(name, SideFileSuffix(folder, name));
        files.SaveTo(folder);
        RemoveStale(folder, name, files.Names.ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>"-" and a 17-digit time stamp, one no side file of the folder has yet.</summary>
    static string SideFileSuffix(string folder, string name)
    {
        var t = DateTime.UtcNow;
        string suffix;
        while (File.Exists(Path.Combine(folder, name + (suffix = "-" + t.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)) + ".bin")))
            t = t.AddMilliseconds(1);
        return suffix;
    }

    /// <summary>
    /// Removes what earlier saves of the model left in its folder and the current one does not name:
    /// their main and side files, temporary files of interrupted writes, and the scratch folders
    /// older versions exported into.
    /// </summary>
    static void RemoveStale(string folder, string name, HashSet<string> keep)
    {
        foreach (var old in Directory.GetFiles(folder))
        {
            var fn = Path.GetFileName(old);
            if (!keep.Contains(fn) && (fn.StartsWith(name + "-", StringComparison.Ordinal) || fn.StartsWith(name + ".", StringComparison.Ordinal)
                    || AtomicFile.IsTemporary(fn) || StampedSideFile.IsMatch(fn)))
                TryDelete(old);
        }
        foreach (var dir in Directory.GetDirectories(folder, ".export-*"))
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The 256 × 256 icon, with the model in its middle: the camera's aim at the free part of the window is left out.</summary>
    static Texture2D CaptureIcon(Camera cam)
    {
        var shift = cam.lensShift;
        cam.lensShift = Vector2.Zero;
        try { return zzTransparencyCapture.capture(new RectF(0, 0, 256, 256), cam); }
        finally { cam.lensShift = shift; }
    }

    /// <summary>A buffer or texture file of an earlier export: its name ends in "-" and the 17-digit time stamp.</summary>
    static readonly Regex StampedSideFile = new(@"-\d{17}\.[^.]+$", RegexOptions.CultureInvariant);

    static void TryDelete(string path) { try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { } }

    /// <summary>
    /// Quick save into the library under the model's name and the time "hh-mm-ss". The clock has
    /// twelve hours, so that name may already belong to another save: that one is kept and this one
    /// gets a number (<see cref="UnclaimedName"/>). Says on screen that it saved, or why it did not.
    /// </summary>
    public void SaveAs()
    {
        Debug.Log("SaveAs");
        var path = UnclaimedName(QuickSaveName(defFile.name, AppServices.Clock.GetLocalNow().DateTime), defFile.json);
        Debug.Log("quick save to " + path);
        SaveAndTell(path);
    }

    /// <summary>The quick-save path: library folder, model name, 12-hour time "hh-mm-ss", ".json".</summary>
    public static string QuickSaveName(string? modelName, DateTime now) => Paths.dir + (modelName ?? "") + now.ToString("hh-mm-ss") + ".json";

    /// <summary>
    /// <paramref name="path"/> when no record is there yet or the record there is
    /// <paramref name="openRecord"/> (saving the open record again replaces it); otherwise the first of
    /// "name-2.json", "name-3.json", ... that no other record has.
    /// </summary>
    public static string UnclaimedName(string path, string? openRecord)
    {
        if (!IsOtherRecord(path, openRecord)) return path;
        var extension = Path.GetExtension(path);
        var stem = path[..^extension.Length];
        for (int n = 2; ; n++)
        {
            var candidate = stem + "-" + n + extension;
            if (!IsOtherRecord(candidate, openRecord)) return candidate;
        }
    }

    static bool IsOtherRecord(string path, string? openRecord) =>
        File2.Exists(path) && (string.IsNullOrEmpty(openRecord) || !string.Equals(Path.GetFullPath(path), Path.GetFullPath(openRecord), StringComparison.Ordinal));

    /// <summary>A save the user asked for: a notice says that it saved, or why it did not.</summary>
    void SaveAndTell(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try { Save(path, false); }
        catch (Exception e)
        {
            Debug.LogException(e, "Unhandled error in routine Save");
            App.LevelEditor.ShowNotice($"Could not save {name}: {e.Message}");
            return;
        }
        App.LevelEditor.ShowNotice("Saved " + name);
    }

    /// <summary>Opens the save dialog.</summary>
    public void SaveWindow()
    {
        FileDialog.SetFilters(false, new FileDialog.Filter("gltf", ".json"), new FileDialog.Filter("glb", ".glb"));
        FileDialog.ShowSaveDialog(paths =>
        {
            if (paths.Length == 0) return;
            Debug.Log("save dialog: saving to " + paths[0]);
            SaveAndTell(paths[0]);
        }, null, FileDialog.PickMode.Files, false, RootDir.docs, null, "Save", "Save");
    }

    /// <summary>Hides the live decal.</summary>
    public void CreateNew() => LevelEditor?.Clear();

    protected override void OnApplicationPause(bool ps)
    {
        if (Stampwell.Engine.Frames.Time.time < AutosaveGraceSeconds || !ps || !EngineObject.Exists(target)) return;
        try
        {
            var link = loader?.deepLink;
            if (!string.IsNullOrEmpty(link))
            {
                Debug.Log("autosave: writing the model back to " + link);
                var bytes = new GltfExporter(new[] { target }).GetGLBBytes(target.name);
                File2.WriteAllBytes(link, bytes);
            }
            Debug.Log("autosave to " + Paths.autoSaveFile);
            Save(null, false);
        }
        catch (Exception e) { Debug.LogException(e, "Unhandled error in routine autosave"); }
    }

    protected override void Start()
    {
        RefreshDirs();
        if (pathText != null) pathText.text = Paths.dir;
        var handed = AppServices.LaunchFile;
        if (!string.IsNullOrEmpty(handed) && !launchFileOpened)
        {
            // Once per run: coming back to this screen later does not open it again.
            launchFileOpened = true;
            var rec = ModelFile.FromFile(handed);
            Runtime.Current.Scheduler.Run(() => Load(rec), this, "Load");
        }
    }

    /// <summary>Opens a file dropped on the window or handed over on the command line.</summary>
    public void OpenHandedFile(string path)
    {
        var rec = ModelFile.FromFile(path);
        Runtime.Current.Scheduler.Run(() => Load(rec), this, "Load");
    }
}

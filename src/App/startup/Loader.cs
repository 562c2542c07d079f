using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Prepares a run: one loader per process that survives screen changes, the library folder as the
/// working directory, packaged files copied into the library, the last autosave reopened, and the
/// remote configuration with its cached fallback.
/// </summary>
public class Loader : vm
{
    public List<string> streamingFiles = new();
    public string? deepLink;
    /// <summary>The language that stands in for the desktop's in development mode.</summary>
    public SystemLanguage testLanguageCountry = SystemLanguage.ChineseSimplified;
    public Text? versionText;

    /// <summary>The default model a first run opens (one of the packaged files).</summary>
    public string defaultModel = "Mannequin.glb";

    /// <summary>The start-up routine (a task that ends when the configuration step is done).</summary>
    public Task? startup { get; private set; }

    protected override void Awake()
    {
        // 1. a second loader (the editor screen loaded again) removes itself
        if (GameObject.FindObjectsOfType<Loader>(true).Where(l => EngineObject.Exists(l) && l != this).FirstOrDefault() is { } first)
        {
            // The new screen's version label still shows the version.
            if (versionText != null) first.ShowVersion(versionText);
            EngineObject.DestroyImmediate(gameObject);
            return;
        }
        // 2.–5.
        GameObject.DontDestroyOnLoad(gameObject);
        AppServices.DeepLinkActivated += onDeepLinkActivated;
        if (!AppServices.AppInfo.DevelopmentMode)
        {
            string current;
            // The folder the process started in may be gone by now; that is no reason to stop.
            try { current = Directory.GetCurrentDirectory(); } catch (IOException) { current = "(removed)"; }
            Debug.Log("Current Dir:" + current);
            try { Directory.SetCurrentDirectory(Paths.dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogException(e, "The library folder cannot be entered");
                App.LevelEditor.ShowNotice($"The library folder {Paths.dir} cannot be used: {FailureText.Of(e)}.");
            }
        }
        loader = this;
        startup = Runtime.Current.Scheduler.Run(StartUp, this, "Loader start-up");
    }

    protected override void OnDestroy() => AppServices.DeepLinkActivated -= onDeepLinkActivated;

    async Task StartUp()
    {
        // What killed saves and closed archives of earlier runs left behind.
        Step("clearing leftovers", () => StartupRepair.RemoveLeftovers());
        // 6. packaged files the library does not have yet (or whose copy was cut short)
        foreach (var f in streamingFiles) await CopyPackaged(f);
        // 7. the last autosave, or the link the app was opened with
        if (EngineObject.Exists(loadSave))
        {
            var link = AppServices.LaunchLink;
            // A file handed over at start is opened by the library instead of the last work.
            if (string.IsNullOrEmpty(AppServices.LaunchFile))
            {
                if (string.IsNullOrEmpty(link)) await ReopenLastWork();
                else onDeepLinkActivated(link);
            }
        }
        // 8. the cached configuration
        var store = AppServices.Store;
        // A cached text that no longer parses is passed over: it must not stop the fetch that
        // would replace it, nor keep the configuration from ever counting as loaded.
        if (store.Has("config"))
        {
            try { config = Config.Parse(store.Get("config")!); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException)
            {
                Debug.LogWarning($"The cached configuration cannot be read ({e.Message}); using the built-in one.");
            }
        }
        // 9. the remote configuration
        string? address = null;
        try
        {
            address = AppServices.Settings.ConfigurationAddress;
            if (string.IsNullOrEmpty(address))
            {
                Debug.Log("No configuration address is set; using the cached configuration.");
            }
            else
            {
                var text = await AppServices.Web.GetTextAsync(address + Random.Shared.NextDouble().ToString(System.Globalization.CultureInfo.InvariantCulture));
                config = Config.Parse(text);
                store.Set("config", Config.WithoutSecrets(text));
            }
        }
        catch (Exception e)
        {
            LogFetchFailure(e, address);
        }
        // 10.
        configLoaded = true;
    }

    /// <summary>
    /// Logs a failed configuration fetch with its details, the address without its user information
    /// and query: either may carry credentials, and the random part of the query says nothing.
    /// </summary>
    static void LogFetchFailure(Exception e, string? address)
    {
        string Clean(string text)
        {
            if (!string.IsNullOrEmpty(address))
            {
                var bare = DeploymentSettings.ForLog(address);
                // the address as requested (with its random number) and as set
                text = System.Text.RegularExpressions.Regex.Replace(text, System.Text.RegularExpressions.Regex.Escape(address) + @"[0-9.E+\-]*", bare.Replace("$", "$$"));
            }
            // and as the web client may have written it in its own words
            return DeploymentSettings.WithoutUserInformation(text);
        }
        Runtime.Current.Log.Write(LogType.Exception, Clean($"Configuration fetch failed: {e.GetType().Name}: {e.Message}"), Clean(e.ToString()));
    }

    /// <summary>A start-up step that must not end the start-up: a failure is logged and said on screen.</summary>
    static void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            Debug.LogException(e, "Start-up step failed: " + what);
            App.LevelEditor.ShowNotice($"Something went wrong while {what}: {FailureText.Of(e)}. The app goes on without it.");
        }
    }

    /// <summary>
    /// Copies one packaged file into the library when the library has none, or only a damaged or
    /// cut-short copy of it; the file the user has there otherwise is never overwritten. The copy is
    /// written in one step, so a copy that runs out of space leaves nothing half-written.
    /// </summary>
    async Task CopyPackaged(string f)
    {
        var target = Paths.dir + "/" + Path.GetFileName(f);
        if (File2.Exists(target) && !MaybeDamaged(target)) return;
        byte[] bytes;
        try { bytes = await AppServices.Web.GetBytesAsync(new Uri(Path.Combine(AppServices.AppInfo.AssetFolder, f)).AbsoluteUri); }
        catch (WebRequestException) { return; }
        try
        {
            if (!StartupRepair.NeedsCopy(target, bytes)) return;
            if (File.Exists(target)) Debug.LogWarning($"The library's copy of {Path.GetFileName(f)} is damaged or cut short; copying it again.");
            AtomicFile.WriteAllBytes(target, bytes);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "Copying a packaged file failed");
            App.LevelEditor.ShowNotice($"Could not copy {Path.GetFileName(f)} into the library: {FailureText.Of(e)}.");
        }
    }

    /// <summary>A quick look that spares reading the packaged file for a copy that is plainly whole.</summary>
    static bool MaybeDamaged(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length == 0) return true;
            if (!path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)) return true;
            using var fs = File.OpenRead(path);
            var head = new byte[12];
            if (fs.Read(head, 0, 12) < 12) return true;
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(8)) != info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// Opens the autosave; without one (a first run) the default model opens instead. An autosave
    /// that cannot be opened (its record or its model) is kept aside with its files, so that the next
    /// autosave removes nothing of it, a notice says so, and the default model opens; the start-up
    /// goes on either way.
    /// </summary>
    async Task ReopenLastWork()
    {
        ModelFile? record = null;
        string? problem = null;
        try
        {
            // Autosaved files with no record to name them (a folder in its place, or none at all)
            // are as lost as those of a damaged record: kept aside too, not written over.
            if (Directory.Exists(Paths.autoSaveFile)) problem = "its record is a folder";
            else if (File.Exists(Paths.autoSaveFile)) record = ModelFile.FromJson(File2.ReadAllText(Paths.autoSaveFile));
            else if (StartupRepair.HasAutosavedFiles()) problem = "its record is missing";
            if (problem != null) Debug.LogWarning($"The autosave cannot be opened ({problem}); starting without it.");
        }
        catch (Exception e)
        {
            problem = e is System.Text.Json.JsonException or FormatException ? "its record is damaged" : FailureText.Of(e);
            Debug.LogWarning($"The autosave record cannot be read ({e.Message}); starting without it.");
        }
        if (record != null)
        {
            try
            {
                await loadSave!.Load(record, tell: false);
                return;
            }
            catch (Exception e)
            {
                Debug.LogException(e, "The last work could not be opened");
                problem = FailureText.Of(e);
            }
        }
        if (problem != null)
        {
            try
            {
                var kept = StartupRepair.KeepAutosaveAside();
                App.LevelEditor.ShowNotice($"The last autosave could not be opened ({problem}). It was kept in {kept}.");
            }
            catch (Exception e)
            {
                // Left where it is, nothing may autosave over it: no model is opened.
                Debug.LogException(e, "Keeping the autosave aside failed");
                App.LevelEditor.ShowNotice($"The last autosave could not be opened ({problem}).");
                return;
            }
        }
        var fallback = Paths.dir + defaultModel;
        if (!File.Exists(fallback)) return;
        try
        {
            await loadSave!.Load(ModelFile.FromFile(fallback));
        }
        catch (Exception e)
        {
            Debug.LogException(e, "The last work could not be opened");
        }
    }

    protected override void Start()
    {
        if (AppServices.AppInfo.SystemMemoryMB < 2000) QualitySettings.Current.SetQualityLevel(1);
        if (versionText != null) ShowVersion(versionText);
    }

    /// <summary>Appends the app's version to <paramref name="label"/>, which becomes the loader's version text.</summary>
    void ShowVersion(Text label)
    {
        versionText = label;
        label.text = label.text + " v" + AppServices.AppInfo.Version;
    }

    /// <summary>Rebuilds <see cref="streamingFiles"/> from the packaged asset folder (development tool).</summary>
    public void RefreshFiles()
    {
        streamingFiles.Clear();
        var folder = AppServices.AppInfo.AssetFolder;
        if (!Directory.Exists(folder)) return;
        foreach (var entry in Directory.GetFileSystemEntries(folder))
        {
            if (Path.GetExtension(entry).EndsWith("meta", StringComparison.Ordinal)) continue;
            streamingFiles.Add(Path.GetRelativePath(folder, entry));
        }
    }

    // ---------------------------------------------------------------- links from and to the game

    /// <summary>
    /// The model loaded from a link and the file it came from: the linked path, the real path it
    /// led to and which file was there (what may be written back, and only while it is that file).
    /// </summary>
    GameObject? linkedModel;
    string? linkedPath;
    string? linkedRealPath;
    FileIdentity? linkedIdentity;
    /// <summary>Whether a link has set up the back-to-game button (an editor screen built later shows it too).</summary>
    bool backToGame;

    /// <summary>The routine of the last link (tests wait for it).</summary>
    public Task? linkRoutine { get; private set; }

    /// <summary>
    /// A link that arrives while the app runs (or the one it was started with): a "skin://" link
    /// names a model file, which is copied into the library and opened once it reads as a model;
    /// when it cannot be read, a message box asks for it and the load dialog opens. Either way the
    /// back-to-game button then hands "vexmoor://" and the link's path to the desktop. A file that
    /// is no model, or a copy that fails, is told in a notice and changes nothing. Returns at once.
    /// </summary>
    public void onDeepLinkActivated(string url) =>
        linkRoutine = Runtime.Current.Scheduler.Run(() => OnDeepLink(url), this, "onDeepLinkActivated");

    async Task OnDeepLink(string url)
    {
        Debug.Log("onDeepLinkActivated:" + url);
        // The platform's launch address is the newest link; it carries the same one as url.
        var address = AppServices.LaunchLink ?? url;
        deepLink = ext.Trim(address, "skin://");
        var link = deepLink;
        await Wait.Milliseconds(1);
        if (IsReadableFile(link))
        {
            var name = Path.GetFileName(link);
            Debug.Log("file name:" + name);
            var real = UnixFiles.RealPath(link);
            var identity = real != null ? UnixFiles.IdentityOf(real) : null;
            if (real == null || identity == null)
            {
                RefuseLink(name, "it cannot be told which file it is");
                return;
            }
            if (await CopyOfModel(real, name) is not { } copy) return;
            var record = ModelFile.FromFile(copy, name);
            record.deepLink = address.StartsWith("skin", StringComparison.Ordinal);
            var model = await loadSave!.Load(record);
            linkedModel = model;
            linkedPath = link;
            linkedRealPath = real;
            linkedIdentity = identity;
        }
        else
        {
            OkBox.ShowNativePopup("Load", "Please load saved file " + Path.GetFileName(link), null);
            loadSave!.LoadWindow();
        }
        SetUpBackToGame();
    }

    /// <summary>
    /// The library copy of the linked file at <paramref name="real"/>, made once the file reads as a
    /// model of a format the app opens; none when it does not or the copy fails (a notice says so).
    /// The copy takes a name of its own (<see cref="ModelCopy"/>), beside no record of that name.
    /// </summary>
    static async Task<string?> CopyOfModel(string real, string name)
    {
        // The name the link shows and the name of the file it leads to: the reader goes by the one,
        // the copy is named after the other.
        if ((FormatRefusal(name) ?? FormatRefusal(Path.GetFileName(real))) is { } why)
        {
            RefuseLink(name, why);
            return null;
        }
        try
        {
            if (ModelFormats.Of(real) == ModelFormat.PackedScene)
            {
                // Opening a packed scene loads a screen; that it opens as one is enough here.
                if (!SceneArchive.Open(real).isSceneArchive) throw new ModelFormatException(name + " holds no scene.");
            }
            else
            {
                var probe = await new ModelReader(AppServices.ArchiveFolder, File2.ReadAllBytes, AppServices.Importer).ReadAsync(real, name)
                    ?? throw new ModelFormatException(name + " holds no model that can be read.");
                EngineObject.DestroyImmediate(probe);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            RefuseLink(name, "it does not read as a model (" + FailureText.Of(e) + ")");
            return null;
        }
        try
        {
            var entry = Paths.dir + ModelCopy.CopyName(real);
            if (File.Exists(entry + ".json") || Directory.Exists(entry + ".json")) throw new IOException($"the library has a record named {Path.GetFileName(entry)}");
            return ModelCopy.Into(real, Paths.dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ModelFormatException)
        {
            Debug.LogWarning($"Could not copy {real} into the library: {e.Message}");
            App.LevelEditor.ShowNotice($"Could not copy {name} into the library: {FailureText.Of(e)}.");
            return null;
        }
    }

    /// <summary>Why a linked file of this name is not taken as a model, or null: only the formats the app opens are.</summary>
    static string? FormatRefusal(string name)
    {
        var ext = Path.GetExtension(name);
        // A record is never a model, whatever the importer says of ".json".
        if (ext.Length == 0 || ext.Equals(".json", StringComparison.OrdinalIgnoreCase)) return "it is not a model file";
        if (ModelFormats.OwnExtensions.Contains(ext, StringComparer.Ordinal) || ModelFormats.Of(name) == ModelFormat.PackedScene) return null;
        return AssimpImporter.IsSupported(ext) ? null : "it is not a model file";
    }

    static void RefuseLink(string name, string why)
    {
        Debug.LogWarning($"The linked file {name} is not opened: {why}");
        App.LevelEditor.ShowNotice($"{name} was not opened: {why}.");
    }

    /// <summary>
    /// Whether the linked file is there and this user may read it: a file the app may not read
    /// is treated as one that is not there. A pipe or device of that name is not read at all.
    /// </summary>
    static bool IsReadableFile(string path)
    {
        if (!File2.Exists(path) || UnixFiles.KindOf(path, followLinks: true) != UnixFiles.Kind.RegularFile) return false;
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// The back-to-game button: shown, with one handler that writes the painting back over the
    /// linked file (when the open model came from it) and only then opens "vexmoor://" and the link
    /// then current. A write that fails or is refused is told, and the game's link is not opened.
    /// </summary>
    void SetUpBackToGame()
    {
        backToGame = true;
        var button = loadSave != null ? loadSave.loadGameButton : null;
        if (button == null) return;
        button.gameObject.SetActive(true);
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(BackToGame);
    }

    /// <summary>The back-to-game button of an editor screen built after a link's (back from the reward screen): set up as the link left it.</summary>
    public void KeepBackToGame()
    {
        if (backToGame) SetUpBackToGame();
    }

    /// <summary>
    /// <paramref name="model"/> was opened again in place of <paramref name="left"/>, which a change
    /// of screens took away: when that was the linked model (and no link has opened another since),
    /// this one is the linked model now, written back to the same file under the same checks.
    /// </summary>
    public void Reopened(GameObject left, GameObject model)
    {
        if (!ReferenceEquals(left, linkedModel)) return;
        linkedModel = model;
        Debug.Log("the model opened again is the one from " + linkedPath);
    }

    void BackToGame()
    {
        var address = "vexmoor://" + deepLink;
        var model = loadSave != null ? loadSave.target : null;
        if (WriteBackPath(model) != null)
        {
            try
            {
                if (!WriteBackLinked(model, vm.LevelEditor))
                {
                    Debug.Log("back to game: the game is not opened, its file does not hold the painting");
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogException(e, "Writing the model back to " + deepLink);
                App.LevelEditor.ShowNotice($"Could not write the painting back to {Path.GetFileName(deepLink)}: {FailureText.Of(e)}. The game was not opened.");
                return;
            }
        }
        try { AppServices.LinkOpener(address); }
        catch (Exception e) { Debug.LogException(e, "Opening " + address); }
    }

    /// <summary>
    /// The linked file that <paramref name="model"/> may be written back to: the current link's
    /// path while the model is the one that was opened from it; otherwise none (another model is
    /// open, or the link's file could not be opened).
    /// </summary>
    public string? WriteBackPath(GameObject? model) =>
        model != null && EngineObject.Exists(model) && ReferenceEquals(model, linkedModel) && !string.IsNullOrEmpty(deepLink) && deepLink == linkedPath
            ? deepLink : null;

    /// <summary>
    /// Writes the painted <paramref name="model"/> back over the linked file while a link is
    /// current: only when the model came from it, and only to the file that was opened (the same
    /// real path, the same file on the same device; a parent folder swapped for a link elsewhere,
    /// or a file put in its place, is refused with a log line and a notice). Returns whether it was
    /// written. A write that fails raises its error, and the file stays as it was.
    /// </summary>
    public bool WriteBackLinked(GameObject? model, App.LevelEditor? editor)
    {
        if (string.IsNullOrEmpty(deepLink)) return false;
        var link = WriteBackPath(model);
        if (link == null)
        {
            Debug.Log("the open model did not come from " + deepLink + "; the linked file is left as it is");
            return false;
        }
        if ((Autosave.WriteBackRefusal(link) ?? IdentityRefusal(link)) is { } why)
        {
            Debug.LogWarning("not writing the model back to " + link + ": " + why);
            App.LevelEditor.ShowNotice($"The painting was not written back to {Path.GetFileName(link)}: {why}.");
            return false;
        }
        Autosave.WriteBack(linkedRealPath!, model!, editor);
        // The write put a new file in place: that one is the game's file from now on.
        linkedIdentity = UnixFiles.IdentityOf(linkedRealPath!);
        return true;
    }

    /// <summary>Why the linked path no longer leads to the file that was opened, or null when it does.</summary>
    string? IdentityRefusal(string link)
    {
        var real = UnixFiles.RealPath(link);
        if (real == null) return "there is no such file";
        if (real != linkedRealPath) return $"it now leads to {real}, not to the file that was opened ({linkedRealPath})";
        if (linkedIdentity == null || UnixFiles.IdentityOf(real) != linkedIdentity) return "another file has taken the place of the one that was opened";
        return null;
    }

    /// <summary>
    /// Starts the game with the command of the gameLaunchCommand setting, its program and arguments
    /// passed on as they are. Without a command it only says so in the log; a game that cannot be
    /// started is logged too, and nothing else happens.
    /// </summary>
    public void OpenApp()
    {
        IReadOnlyList<string> command;
        try { command = AppServices.Settings.GameLaunchArguments; }
        catch (InvalidDataException e)
        {
            Debug.LogWarning("The game cannot be started: " + e.Message);
            return;
        }
        if (command.Count == 0)
        {
            Debug.Log("No game is configured (gameLaunchCommand); nothing to start.");
            return;
        }
        var psi = new System.Diagnostics.ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var game = System.Diagnostics.Process.Start(psi);
            Debug.Log("started the game: " + command[0]);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning($"The game cannot be started ({command[0]}): {e.Message}");
        }
    }
}

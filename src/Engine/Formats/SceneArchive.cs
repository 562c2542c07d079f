/*
 * Unpacks a zip into memory, reads its manifest, and builds game objects from the object trees
 * listed there. Open fills the dictionary of files once, and everything later reads from it, so
 * the zip is not touched again. Loading then goes in two stages: PrepareModels checks and parses
 * the models a tree names, and Make builds the objects recursively, with Attach and SetField
 * adding behaviours and their values. Only the first stage runs on a worker, in LoadSceneAsync;
 * LoadAllAssets does both on the calling thread. A failure in the second stage removes what was
 * built and passes the exception on.
 */
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// A packed scene archive of this engine: a zip (extension ".swpack") holding "scene.json"
/// (<see cref="SceneArchiveManifest"/>) and the model files it names. Scenes load beside the open
/// screen; the stored objects (assets) load into the active screen.
/// </summary>
public sealed class SceneArchive
{
    public const string Extension = ".swpack";
    public const string ManifestName = "scene.json";
    public const string FormatName = "stampwell-scene-archive";
    /// <summary>
    /// Bounds the unpacked size of all entries together, not of one entry.
    /// </summary>
    const long MaxBytes = ZipExtractor.OneGiB;

    internal static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Keys have forward slashes, no leading slash, and are case-sensitive. A path from the
    /// manifest has to go through Normalize before it is looked up here.
    /// </summary>
    readonly Dictionary<string, byte[]> files;

    SceneArchive(string name, SceneArchiveManifest manifest, Dictionary<string, byte[]> files)
    {
        Name = name;
        Manifest = manifest;
        this.files = files;
    }

    public string Name { get; }
    public SceneArchiveManifest Manifest { get; }

    /// <summary>Whether the archive holds at least one scene.</summary>
    public bool isSceneArchive => Manifest.Scenes.Count > 0;

    /// <summary>Opens an archive file; a file that is no zip, or no archive of this kind, is an error.</summary>
    public static SceneArchive Open(string path) => Open(File.ReadAllBytes(path), Path.GetFileName(path));

    public static SceneArchive Open(byte[] bytes, string name)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
            // The first pass adds up the lengths the entries declare, so an oversized archive is
            // refused before anything is unpacked.
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                total += e.Length;
                if (total > MaxBytes) throw new ModelFormatException($"{name} would unpack to more than {MaxBytes} bytes.");
            }
            // The second pass counts the bytes that really come out, whatever was declared, and
            // checks the total before a block is kept.
            long read = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                var ms = new MemoryStream();
                var buf = new byte[81920];
                int n;
                while ((n = s.Read(buf, 0, buf.Length)) > 0)
                {
                    read += n;
                    if (read > MaxBytes) throw new ModelFormatException($"{name} unpacks to more than {MaxBytes} bytes.");
                    ms.Write(buf, 0, n);
                }
                // Two entries whose names normalise to the same key do not clash: the later one
                // replaces the earlier.
                files[Normalize(e.FullName)] = ms.ToArray();
            }
        }
        catch (InvalidDataException e) { throw new ModelFormatException($"{name} is not a zip archive: {e.Message}", e); }
        if (!files.TryGetValue(ManifestName, out var manifestBytes))
            throw new ModelFormatException($"{name} is not a packed scene archive: it holds no {ManifestName}.");
        SceneArchiveManifest manifest;
        // A manifest that is just the JSON word null deserialises to null; throwing JsonException
        // here sends it through the same catch as broken JSON.
        try { manifest = JsonSerializer.Deserialize<SceneArchiveManifest>(manifestBytes, Json) ?? throw new JsonException("empty"); }
        catch (JsonException e) { throw new ModelFormatException($"{name}: {ManifestName} is not readable: {e.Message}", e); }
        if (manifest.Format != FormatName) throw new ModelFormatException($"{name} is not a packed scene archive of this engine.");
        return new SceneArchive(name, manifest, files);
    }

    /// <summary>
    /// "\models\a.glb" becomes "models/a.glb". Segments such as "." and ".." are kept, so callers
    /// have to check for them.
    /// </summary>
    static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    /// <summary>The scenes' paths (their names), in the archive's order.</summary>
    public string[] GetAllScenePaths() => Manifest.Scenes.Select(s => s.Name).ToArray();

    /// <summary>Loads a scene beside the open screen; completes once its objects exist.</summary>
    public async Task<Scene> LoadSceneAsync(string scenePath)
    {
        // If two scenes share a name, the first is the one loaded.
        var desc = Manifest.Scenes.FirstOrDefault(s => s.Name == scenePath) ?? throw new ArgumentException($"{Name} has no scene {scenePath}.");
        var runtime = Runtime.Current;
        // Parsing happens on a worker and finishes before any scene is made, so a missing or
        // unreadable model leaves nothing to undo.
        var models = await Task.Run(() => PrepareModels(Walk(desc.Objects))).ConfigureAwait(false);
        // After ConfigureAwait(false) the method may continue on a worker, so it has to hop to the
        // main thread before it creates objects.
        await new MainThreadHop(runtime.Scheduler);
        Scene? made = null;
        try
        {
            return await runtime.Screens.LoadAsync(desc.Name, scene =>
            {
                // Kept before the first object is made, so the catch below can unload the scene if
                // a later object fails.
                made = scene;
                foreach (var o in desc.Objects) Make(o, null, models);
            }, SceneLoadMode.Additive);
        }
        catch
        {
            if (made != null && made.isLoaded) runtime.Screens.Unload(made);
            throw;
        }
    }

    /// <summary>A loaded scene by its index among the loaded screens.</summary>
    public Scene GetSceneAt(int index) => Runtime.Current.Screens.GetSceneAt(index);

    public static GameObject[] GetRootGameObjects(Scene scene) => scene.GetRootGameObjects();

    /// <summary>Makes every stored object (asset) of the archive in the active screen.</summary>
    public GameObject[] LoadAllAssets()
    {
        // All models are prepared before the first object is made, so a bad model fails with the
        // active screen unchanged.
        var models = PrepareModels(Walk(Manifest.Assets));
        var made = new List<GameObject>();
        try
        {
            foreach (var a in Manifest.Assets) made.Add(Make(a, null, models));
            return made.ToArray();
        }
        catch
        {
            // The list holds only finished roots; the one that failed was already destroyed inside
            // Make.
            foreach (var m in made) EngineObject.DestroyImmediate(m);
            throw;
        }
    }

    /// <summary>
    /// Yields a parent before its children. It is lazy, so the tree is walked while PrepareModels
    /// enumerates it, on that method's thread.
    /// </summary>
    static IEnumerable<SceneArchiveObject> Walk(IEnumerable<SceneArchiveObject> objects)
    {
        foreach (var o in objects)
        {
            yield return o;
            foreach (var c in Walk(o.Children)) yield return c;
        }
    }

    /// <summary>glTF models parsed ahead (off the main thread when called from a worker); other formats stay bytes.</summary>
    Dictionary<string, object> PrepareModels(IEnumerable<SceneArchiveObject> objects)
    {
        // Keyed by the model path exactly as the manifest writes it, because Make looks it up by
        // the same text. Objects naming the same path share one entry.
        var result = new Dictionary<string, object>();
        foreach (var o in objects)
        {
            if (string.IsNullOrEmpty(o.Model) || result.ContainsKey(o.Model)) continue;
            var path = Normalize(o.Model);
            // Compares whole segments: "a/../b.glb" is refused, while "a..b.glb" passes.
            if (path.Split('/').Contains("..")) throw new ModelFormatException($"{Name}: model path {o.Model} leaves the archive.");
            if (!files.TryGetValue(path, out var bytes)) throw new ModelFormatException($"{Name}: the model {o.Model} is missing in the archive.");
            if (ModelFormats.IsGltf(path))
            {
                // Files a glTF names are relative to its own folder: for "models/car.gltf" this is
                // "models", and for a model at the top of the archive it is empty.
                var dir = Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";
                result[o.Model] = ParseModel(o.Model, bytes, uri =>
                {
                    // Unescaped before the checks, so "%2e%2e/x.bin" is seen as "../x.bin" and
                    // refused. From "models", "skin%20a.png" leads to the key "models/skin a.png".
                    var name = Uri.UnescapeDataString(uri).Replace('\\', '/');
                    if (name.StartsWith('/') || name.Contains("://") || name.Split('/').Contains(".."))
                        throw new ModelFormatException($"{Name}: {o.Model} names {uri} outside its folder.");
                    var full = dir.Length == 0 ? name : dir + "/" + name;
                    return files.TryGetValue(full, out var b) ? b : throw new ModelFormatException($"{Name}: {o.Model} needs {uri}, which is missing.");
                });
            }
            else result[o.Model] = bytes;
        }
        return result;
    }

    /// <summary>A glTF model of the archive, parsed; a model that cannot be read is named with the archive.</summary>
    GltfDescription ParseModel(string model, byte[] bytes, Func<string, byte[]> externalFile)
    {
        // Errors from the externalFile callback already start with the archive's name and pass
        // through unchanged; others are wrapped to name the archive and the model.
        try { return GltfImporter.Parse(bytes, externalFile, -1); }
        catch (ModelFormatException e) when (!e.Message.StartsWith(Name, StringComparison.Ordinal))
        {
            throw new ModelFormatException($"{Name}: the model {model} cannot be read: {e.Message}", e);
        }
    }

    GameObject Make(SceneArchiveObject o, Transform? parent, Dictionary<string, object> models)
    {
        GameObject go;
        if (!string.IsNullOrEmpty(o.Model))
        {
            // Relies on PrepareModels having walked the same tree; a path it did not see would
            // throw here.
            var m = models[o.Model];
            if (m is GltfDescription d) go = GltfImporter.Build(d);
            else
            {
                using var imp = new AssimpImporter();
                go = imp.Import((byte[])m, Path.GetFileName(o.Model));
            }
            go.name = o.Name;
        }
        else go = new GameObject(o.Name);
        try
        {
            if (parent != null) go.transform.SetParent(parent, false);
            // These replace whatever placement the importer gave the model's root: a missing
            // position or rotation becomes zero, a missing scale one.
            go.transform.localPosition = Vec(o.Position, Vector3.Zero);
            go.transform.localEulerAngles = Vec(o.Rotation, Vector3.Zero);
            go.transform.localScale = Vec(o.Scale, Vector3.One);
            // Children are complete, behaviours included, before this object's own behaviours are
            // attached, so those can find them.
            foreach (var c in o.Children) Make(c, go.transform, models);
            foreach (var b in o.Behaviours) Attach(go, b);
            return go;
        }
        catch
        {
            // Each level of the recursion destroys its own object and rethrows, so a failure deep
            // in the tree clears the levels above it too.
            EngineObject.DestroyImmediate(go);
            throw;
        }
    }

    /// <summary>
    /// An array of any length but three counts as missing.
    /// </summary>
    static Vector3 Vec(float[]? v, Vector3 fallback) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    void Attach(GameObject go, SceneArchiveBehaviour b)
    {
        // An unregistered type costs only that behaviour, with a warning; the object and its other
        // behaviours still load.
        var type = BehaviourRegistry.Resolve(b.Type);
        if (type == null)
        {
            Runtime.Current.Log.Warning($"{Name}: behaviour {b.Type} on {go.name} is not registered; it is left out.");
            return;
        }
        var c = (Behaviour)(Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException(type.Name));
        // Values are set before the component is added with awake: true, so they are in place by
        // then.
        foreach (var (field, value) in b.Fields) SetField(c, field, value, go.name);
        go.AddComponentInstance(c, awake: true);
    }

    void SetField(Behaviour target, string name, JsonElement value, string objectName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var t = target.GetType();
        // A public field wins over a property of the same name. An unknown name or a property
        // without a setter leaves the type null and ends in the warning.
        var field = t.GetField(name, flags);
        var prop = field == null ? t.GetProperty(name, flags) : null;
        var type = field?.FieldType ?? (prop is { CanWrite: true } ? prop.PropertyType : null);
        object? converted = null;
        bool ok = type != null && TryConvert(value, type, out converted);
        if (!ok)
        {
            Runtime.Current.Log.Warning($"{Name}: field {name} of {t.Name} on {objectName} cannot take {value.GetRawText()}; it is left as it was.");
            return;
        }
        if (field != null) field.SetValue(target, converted); else prop!.SetValue(target, converted);
    }

    /// <summary>
    /// Matches the member's exact type, without widening, and returns false for a type not listed.
    /// Where a JSON getter throws, as GetInt32 does for 1.5 or for a string, the catch turns that
    /// into false as well.
    /// </summary>
    static bool TryConvert(JsonElement v, Type type, out object? result)
    {
        result = null;
        try
        {
            // JSON null is accepted for strings only.
            if (type == typeof(string)) { result = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); return v.ValueKind is JsonValueKind.String or JsonValueKind.Null; }
            if (type == typeof(bool)) { result = v.GetBoolean(); return true; }
            if (type == typeof(int)) { result = v.GetInt32(); return true; }
            if (type == typeof(long)) { result = v.GetInt64(); return true; }
            if (type == typeof(float)) { result = v.GetSingle(); return true; }
            if (type == typeof(double)) { result = v.GetDouble(); return true; }
            // Names match in any case. An enum given as a JSON number is not converted.
            if (type.IsEnum && v.ValueKind == JsonValueKind.String) { result = Enum.Parse(type, v.GetString()!, true); return true; }
            if (type == typeof(Vector3) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            {
                var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                result = new Vector3(a[0], a[1], a[2]);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException) { }
        return false;
    }
}

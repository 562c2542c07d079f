using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Tests.Formats;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// A few hundred mutated model files, made here from the packaged models and small fixtures, opened
/// the way the app opens a file: each ends in a model or in a clean error that says what was wrong,
/// in bounded time and memory, and this process (the app) survives every one of them.
/// </summary>
public class HostileFilesFuzzTests
{
    /// <summary>What an error must not read like: the runtime's own texts, which say nothing to a user.</summary>
    static readonly Regex RawRuntimeText = new(
        "Index was outside|out of range\\. Must be|Specified argument|Arithmetic operation|Object reference not set|Value cannot be null|"
        + "Exception of type|Unable to cast|Input string was not|Nullable object must|Sequence contains|Parameter '|The given key|"
        + "Operation is not valid|is an invalid start|LineNumber:|Invalid face indice|ErrorIn|not found in '|JSon is empty|Cannot transcode|Key times must",
        RegexOptions.CultureInvariant);

    /// <summary>Far more than any of these files needs to open, far less than what their lies would take.</summary>
    const long AllocationBound = 1L << 30;

    static readonly TimeSpan PerFile = TimeSpan.FromSeconds(60);

    sealed record Input(string name, byte[] bytes, (string name, string text)? beside = null);

    [Fact]
    public void Hundreds_of_mutated_models_each_open_or_fail_cleanly_within_time_and_memory()
    {
        using var app = new AppSandbox();
        // a shorter limit than the app's: the never-ending file is among the inputs
        AppServices.Importer = new ImportSandbox(AppServices.Importer.Command) { TimeLimit = TimeSpan.FromSeconds(5) };
        var random = new Random(2024);
        // The tests before this one share the process: what it holds already is handed back as far as
        // it goes, and the fuzz's own peak is counted above what stays resident (Linux resets the peak
        // when asked; elsewhere the check covers the whole run so far).
        // (no waiting for finalizers: a graphics resource's finalizer waits for the drawing thread)
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        long residentBefore = Process.GetCurrentProcess().WorkingSet64;
        var inputs = Inputs(random).ToList();
        Assert.InRange(inputs.Count, 350, 550);

        var problems = new List<string>();
        int opened = 0, refused = 0;
        foreach (var input in inputs)
        {
            var folder = Directory.CreateDirectory(Path.Combine(app.Folder, "fuzz", Guid.NewGuid().ToString("N")[..8])).FullName;
            var path = Path.Combine(folder, input.name);
            File.WriteAllBytes(path, input.bytes);
            if (input.beside is { } b) File.WriteAllText(Path.Combine(folder, b.name), b.text);

            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            var task = LoadSave.LoadModel(ModelFile.FromFile(path));
            var clock = Stopwatch.StartNew();
            while (!task.IsCompleted && clock.Elapsed < PerFile) { app.Runtime.Step(1 / 60f); Thread.Sleep(1); }
            if (!task.IsCompleted) { problems.Add($"{input.name}: still being read after {PerFile}"); break; }
            long used = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            if (used > AllocationBound) problems.Add($"{input.name}: took {used >> 20} MB");

            var (model, e) = Outcome(task);
            if (e == null)
            {
                opened++;
                if (model != null) EngineObject.DestroyImmediate(model);
            }
            else
            {
                refused++;
                if (e is not ModelFormatException) problems.Add($"{input.name}: {e.GetType().Name}: {e.Message}");
                else if (string.IsNullOrWhiteSpace(e.Message) || RawRuntimeText.IsMatch(e.Message)) problems.Add($"{input.name}: the message reads \"{e.Message}\"");
            }
            Directory.Delete(folder, true);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(opened > 20 && refused > 100, $"{opened} opened, {refused} refused: the mutations should give both");
        // every unpacked archive went with its model
        Assert.Empty(Directory.Exists(AppServices.ArchiveFolder) ? Directory.GetFileSystemEntries(AppServices.ArchiveFolder) : Array.Empty<string>());
        Assert.InRange(Process.GetCurrentProcess().PeakWorkingSet64 - residentBefore, 0, 4L << 30);
    }

    static (GameObject? model, Exception? error) Outcome(Task<GameObject?> done)
    {
        try { return (done.GetAwaiter().GetResult(), null); }
        catch (Exception e) { return (null, e); }
    }

    // ---------------------------------------------------------------- the inputs

    static IEnumerable<Input> Inputs(Random random)
    {
        var mannequin = File.ReadAllBytes(LibraryScene.Mannequin);
        var penguin = File.ReadAllBytes(LibraryScene.Packaged("Penguin.glb"));
        foreach (var (name, glb, count) in new[] { ("Mannequin", mannequin, 40), ("Penguin", penguin, 15) })
        {
            for (int i = 0; i < count; i++) yield return new($"{name}-cut{i}.glb", glb[..random.Next(0, glb.Length)]);
            for (int i = 0; i < count; i++) yield return new($"{name}-flip{i}.glb", Flip(glb, random, jsonChunkOnly: i % 2 == 0));
            for (int i = 0; i < count; i++) yield return new($"{name}-edit{i}.glb", EditGlb(glb, random));
        }
        var triangle = HostileFiles.Triangle();
        for (int i = 0; i < 120; i++)
        {
            var doc = triangle.DeepClone();
            for (int k = random.Next(1, 4); k > 0; k--) Edit(doc, random);
            yield return new($"triangle{i}.gltf", HostileFiles.Bytes(doc));
        }
        for (int i = 0; i < 6; i++)
        {
            var doc = triangle.DeepClone();
            var side = random.Next(2) == 0 ? random.Next(16385, 70000) : random.Next(1, 16385);
            doc["images"]![0]!["uri"] = HostileFiles.DataUri(HostileFiles.LyingPng(side, random.Next(16385, 90000)));
            yield return new($"lying-picture{i}.gltf", HostileFiles.Bytes(doc));
        }
        yield return new("lying-picture.glb", ReplaceImages(mannequin, HostileFiles.LyingPng(50000, 50000)));

        foreach (var (name, text, _) in HostileFiles.ObjCases) yield return new(name, Encoding.ASCII.GetBytes(text));
        yield return new("crash.obj", Encoding.ASCII.GetBytes(HostileFiles.CrashingObj), ("crash.mtl", HostileFiles.CrashingMtl));
        yield return new("crash.ply", Encoding.ASCII.GetBytes(HostileFiles.CrashingPly));
        yield return new("endless.ply", Encoding.ASCII.GetBytes(HostileFiles.EndlessPly));
        yield return new("bomb.ply", Encoding.ASCII.GetBytes(HostileFiles.CrashingPly.Replace("element vertex 3", "element vertex 2000000000")));
        var obj = TowerFiles.Obj();
        for (int i = 0; i < 60; i++) yield return new($"tower{i}.obj", MutateText(obj, random));
        var others = new (string ext, byte[] bytes)[] { ("stl", TowerFiles.Stl()), ("dae", TowerFiles.DaeZUp()), ("fbx", TowerFiles.FbxAscii(2, 1)), ("fbx", TowerFiles.FbxBinary(2, 1, 7500)) };
        for (int i = 0; i < 48; i++)
        {
            var (ext, bytes) = others[i % others.Length];
            yield return new($"tower{i}.{ext}", i % 3 == 0 ? bytes[..random.Next(0, bytes.Length)] : ext == "fbx" && i % 2 == 1 ? Flip(bytes, random, false) : MutateText(bytes, random));
        }

        var tiny = TinyModel.Glb();
        yield return new("model.zip", Zip(("model.glb", tiny)));
        yield return new("readme-and-model.zip", Zip(("readme.txt", "hello"u8.ToArray()), ("model.glb", tiny)));
        yield return new("nested.zip", Nested(tiny, 2, k => $"layer{k}.zip"));
        yield return new("deep.zip", Nested(tiny, 6, k => $"layer{k}.zip"));
        // an archive holding one of its own name, again and again
        yield return new("self.zip", Nested(tiny, 8, _ => "self.zip"));
        var zip = Zip(("model.glb", tiny), ("more.glb", mannequin));
        for (int i = 0; i < 8; i++) yield return new($"cut{i}.zip", zip[..random.Next(0, zip.Length)]);
        for (int i = 0; i < 6; i++) yield return new($"flip{i}.zip", Flip(zip, random, false));
        yield return new("lying-size.zip", LyingEntrySize(Zip(("model.glb", tiny))));
    }

    static byte[] Flip(byte[] bytes, Random random, bool jsonChunkOnly)
    {
        var copy = (byte[])bytes.Clone();
        int end = jsonChunkOnly && copy.Length > 20 ? Math.Min(copy.Length, 20 + BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(12))) : copy.Length;
        for (int k = random.Next(1, 17); k > 0; k--)
        {
            int at = random.Next(0, end);
            copy[at] ^= (byte)(1 << random.Next(8));
        }
        return copy;
    }

    /// <summary>Edits of a text format: digits and separators changed, pieces put in and cut out.</summary>
    static byte[] MutateText(byte[] bytes, Random random)
    {
        var b = new List<byte>(bytes);
        string[] inserts = { "999999999", "-1", " ", "\n", "/", "0", "1e30", "nan", "-", "4294967296", "#", "\"", "<", ">" };
        for (int k = random.Next(1, 6); k > 0 && b.Count > 0; k--)
        {
            int at = random.Next(b.Count);
            switch (random.Next(3))
            {
                case 0: b[at] = (byte)"0123456789 -/\n#.e9"[random.Next(18)]; break;
                case 1: b.InsertRange(at, Encoding.ASCII.GetBytes(inserts[random.Next(inserts.Length)])); break;
                default: b.RemoveRange(at, Math.Min(b.Count - at, random.Next(1, 12))); break;
            }
        }
        return b.ToArray();
    }

    static readonly JsonNode?[] Lies =
    {
        -1, 0, 1, 7, 255, 65536, int.MaxValue, 4294967296L, 9007199254740992L, 1e30, 1e39, 0.5, "x", null, new JsonArray(), new JsonArray(1e39, 0, 0), new JsonObject(), true,
    };

    /// <summary>One lie in the glTF JSON: a count, offset, stride, length or reference set to a bad value, or a member taken out.</summary>
    static void Edit(JsonNode doc, Random random)
    {
        var lists = new[] { "accessors", "bufferViews", "buffers", "meshes", "nodes", "materials", "textures", "images", "skins", "scenes", "animations" };
        var list = doc[lists[random.Next(lists.Length)]] as JsonArray;
        if (list == null || list.Count == 0) { doc["scene"] = Lie(random); return; }
        var item = list[random.Next(list.Count)];
        if (item is not JsonObject obj) return;
        // one level further in where there is something there (primitives, attributes, texture infos)
        var target = obj;
        for (int depth = 0; depth < 3 && random.Next(2) == 0; depth++)
        {
            var inner = target.Where(p => p.Value is JsonObject or JsonArray { Count: > 0 }).ToList();
            if (inner.Count == 0) break;
            var next = inner[random.Next(inner.Count)].Value;
            if (next is JsonArray a) next = a[random.Next(a.Count)];
            if (next is not JsonObject o) break;
            target = o;
        }
        var keys = target.Select(p => p.Key).ToList();
        if (keys.Count == 0) return;
        var key = keys[random.Next(keys.Count)];
        if (random.Next(8) == 0) target.Remove(key);
        else target[key] = Lie(random);
    }

    static JsonNode? Lie(Random random) => Lies[random.Next(Lies.Length)]?.DeepClone();

    static (JsonNode json, byte[] bin) SplitGlb(byte[] glb)
    {
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        int at = 20 + jsonLength;
        int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(at));
        return (json, glb.AsSpan(at + 8, binLength).ToArray());
    }

    static byte[] EditGlb(byte[] glb, Random random)
    {
        var (json, bin) = SplitGlb(glb);
        for (int k = random.Next(1, 4); k > 0; k--) Edit(json, random);
        return HostileFiles.Glb(json, bin);
    }

    /// <summary>The GLB with every picture replaced by <paramref name="png"/> (inline, from its header on a lie).</summary>
    static byte[] ReplaceImages(byte[] glb, byte[] png)
    {
        var (json, bin) = SplitGlb(glb);
        var images = json["images"]!.AsArray();
        for (int i = 0; i < images.Count; i++) images[i] = new JsonObject { ["uri"] = HostileFiles.DataUri(png) };
        return HostileFiles.Glb(json, bin);
    }

    static byte[] Zip(params (string name, byte[] bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
                using (var s = z.CreateEntry(name).Open()) s.Write(bytes);
        return ms.ToArray();
    }

    static byte[] Nested(byte[] model, int levels, Func<int, string> name)
    {
        var inner = Zip(("model.glb", model));
        for (int k = 1; k < levels; k++) inner = Zip((name(k), inner));
        return inner;
    }

    /// <summary>The archive with its entry's sizes in the central directory raised far above what it holds.</summary>
    static byte[] LyingEntrySize(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        for (int i = copy.Length - 46; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i)) != 0x02014b50) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), 0x7FFFFFF0);
            break;
        }
        return copy;
    }
}

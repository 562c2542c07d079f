using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Makes every part of a loaded model paintable: a part whose texture coordinates cannot carry a
/// painting (it has none, or they collapse onto a few texels or onto triangles of no area) gets
/// texture coordinates made for it (<see cref="UvUnwrap"/>) and a picture in their layout that
/// shows the part as it looked: its old texture read through its old coordinates, times its
/// materials' colours. A part whose own layout merely shows one picture in several places
/// (mirrored halves, overlapping islands) keeps it: the projected decal paints such a part where
/// it is cast, and the places that share those texels show it too, as the model's maker meant.
/// A part for which no coordinates can be made keeps what it had; one without any then says so
/// when it is touched. A model read from glTF is told which meshes were made anew, so that a save
/// writes their new vertices.
/// The coordinates are made once per mesh however many nodes show it, and one picture per look
/// (the textures and colours of the materials it is shown with), so that an instanced mesh takes
/// one picture. <see cref="PrepareAsync"/> does the work on a worker thread from copies of the
/// meshes, with its progress on a <see cref="PreparationProgress"/>, and changes the model on the
/// main thread when it is done.
/// </summary>
public static class PaintableParts
{
    /// <summary>The size of the made pictures, in texels square.</summary>
    public const int AtlasSize = 1024;
    /// <summary>Texels between charts, and around the picture's border.</summary>
    public const int Padding = 4;
    /// <summary>The most pictures made for one model (4 MiB each); parts past them keep what they had.</summary>
    public const int MaxPictures = 64;

    /// <summary>Tests hold the worker of <see cref="PrepareAsync"/> at its start with this until they let it go.</summary>
    internal static ManualResetEventSlim? holdWork { get => AppState.Current.Library.holdWork; set => AppState.Current.Library.holdWork = value; }

    /// <summary>Makes the model's parts paintable at once, on the calling thread.</summary>
    public static void Prepare(GameObject model)
    {
        var work = Plan(model);
        foreach (var p in work) p.Make(null, work);
        Apply(model, work);
    }

    /// <summary>
    /// Makes the model's parts paintable on a worker thread while frames go on, then changes the
    /// model (on the main thread). Nothing is changed when the model is destroyed meanwhile.
    /// </summary>
    public static async Task PrepareAsync(GameObject model)
    {
        var work = Plan(model);
        if (work.Count == 0) return;
        var progress = model.AddComponent<PreparationProgress>();
        progress.Begin(work.Sum(p => p.Work));
        int parts = work.Sum(p => p.looks.Sum(l => l.renderers.Count));
        Debug.Log($"Preparing {model.name} for painting: {work.Count} {(work.Count == 1 ? "mesh" : "meshes")} shown by {parts} {(parts == 1 ? "part" : "parts")}");
        var hold = holdWork;
        try
        {
            await Task.Run(() =>
            {
                hold?.Wait();
                foreach (var p in work) p.Make(progress, work);
            });
        }
        finally
        {
            if (EngineObject.Exists(progress)) EngineObject.DestroyImmediate(progress);
        }
        if (!EngineObject.Exists(model)) return;
        Apply(model, work);
    }

    /// <summary>
    /// Refuses a model whose distinct meshes together pass the model limits (the vertices and
    /// triangle corners that preparing it would copy and lay out), before any of it is done.
    /// </summary>
    public static void CheckLimits(GameObject model)
    {
        long vertices = 0, indices = 0;
        foreach (var mesh in Candidates(model).Select(c => c.mesh))
        {
            vertices += mesh.vertexCount;
            for (int s = 0; s < mesh.subMeshCount; s++) indices += mesh.TrianglesView(s).Length;
        }
        if (vertices > ModelLimits.MaxVertices)
            throw new ModelFormatException($"{model.name} has {vertices} vertices in its meshes, more than the {ModelLimits.MaxVertices} a model may have to be prepared for painting.");
        if (indices > ModelLimits.MaxIndices)
            throw new ModelFormatException($"{model.name} has {indices} triangle corners in its meshes, more than the {ModelLimits.MaxIndices} a model may have to be prepared for painting.");
    }

    /// <summary>The mesh a renderer draws, if any.</summary>
    public static Mesh? MeshOf(Renderer r) => r switch
    {
        SkinnedMeshRenderer smr => smr.sharedMesh,
        MeshRenderer => r.gameObject.GetComponent<MeshFilter>()?.sharedMesh,
        _ => null,
    };

    /// <summary>The paintable meshes of the model, each once, with the renderers that show it, in hierarchy order.</summary>
    static List<(Mesh mesh, List<Renderer> renderers)> Candidates(GameObject model)
    {
        var byMesh = new Dictionary<Mesh, List<Renderer>>(ReferenceEqualityComparer.Instance);
        var list = new List<(Mesh, List<Renderer>)>();
        foreach (var r in model.GetComponentsInChildren<Renderer>())
        {
            var mesh = MeshOf(r);
            // A mesh renderer of four vertices or fewer never gets a collider, so it is never painted.
            if (mesh == null || mesh.vertexCount == 0 || (r is MeshRenderer && mesh.vertexCount <= 4)) continue;
            if (!byMesh.TryGetValue(mesh, out var users))
            {
                byMesh[mesh] = users = new List<Renderer>();
                list.Add((mesh, users));
            }
            users.Add(r);
        }
        return list;
    }

    /// <summary>Copies of every paintable mesh and the looks it is shown with, to be worked on apart from the model.</summary>
    static PreparationWork Plan(GameObject model)
    {
        CheckLimits(model);
        var work = new PreparationWork();
        foreach (var (mesh, renderers) in Candidates(model))
        {
            var part = new PartWork
            {
                mesh = mesh,
                name = renderers[0].gameObject.name,
                version = mesh.version,
                positions = mesh.VerticesView.ToArray(),
                normals = mesh.NormalsView.ToArray(),
                uv = mesh.HasUV(0) ? mesh.UVView(0).ToArray() : Array.Empty<Vector2>(),
                triangles = Enumerable.Range(0, mesh.subMeshCount).Select(mesh.GetTriangles).ToArray(),
            };
            var byLook = new Dictionary<string, Look>(StringComparer.Ordinal);
            foreach (var r in renderers)
            {
                var mats = r.sharedMaterials;
                var key = string.Join("|", mats.Select(m => m == null ? "-" : $"{(m.mainTexture as Texture2D)?.InstanceId ?? 0}:{m.color.r}:{m.color.g}:{m.color.b}:{m.color.a}"));
                if (!byLook.TryGetValue(key, out var look))
                {
                    byLook[key] = look = new Look
                    {
                        textures = mats.Select(m => m?.mainTexture as Texture2D).ToList(),
                        colours = mats.Select(m => m?.color ?? Color.white).ToList(),
                        name = r.gameObject.name + " (painted)",
                    };
                    part.looks.Add(look);
                }
                look.renderers.Add(r);
            }
            work.Add(part);
        }
        return work;
    }

    /// <summary>Gives each part that got them its made coordinates and its look's picture, shown by all its materials in white.</summary>
    static void Apply(GameObject model, PreparationWork work)
    {
        foreach (var p in work)
        {
            foreach (var line in p.log) Debug.LogWarning(line);
            if (p.made is not { } result || !EngineObject.Exists(p.mesh)) continue;
            // Preparation took copies: a mesh changed meanwhile keeps what it has now.
            if (p.mesh.version != p.version) continue;
            result.ApplyTo(p.mesh);
            GltfSource.Of(model)?.NoteReshaped(p.mesh, result.sourceVertex);
            var why = p.verdict == UvLayoutVerdict.Missing ? "it had none" : $"{p.noArea:P0} of its surface had no area in its texture";
            Debug.Log($"made texture coordinates for {p.name} ({why}): {result.chartCount} charts");
            foreach (var look in p.looks)
            {
                if (look.picture == null) continue;
                look.picture.name = look.name;
                GltfSource.Of(model)?.NoteStandIn(look.picture);
                foreach (var r in look.renderers)
                {
                    if (!EngineObject.Exists(r)) continue;
                    var mats = r.materials;
                    if (mats.Length == 0) mats = r.materials = new[] { new Material(r.gameObject.name) };
                    foreach (var m in mats)
                    {
                        m.mainTexture = look.picture;
                        m.color = new Color(1, 1, 1, m.color.a);
                    }
                }
            }
        }
    }

    /// <summary>All the parts of one model, and the pictures made for them so far.</summary>
    sealed class PreparationWork : List<PartWork>
    {
        public int pictures;
    }

    /// <summary>One look a mesh is shown with: its materials' textures and colours, the renderers that show it, and its picture once baked.</summary>
    sealed class Look
    {
        public List<Texture2D?> textures = new();
        public List<Color> colours = new();
        public readonly List<Renderer> renderers = new();
        public string name = "";
        public Texture2D? picture;
    }

    /// <summary>One distinct mesh: copies of its data, what was judged and made for it, and what to log.</summary>
    sealed class PartWork
    {
        public Mesh mesh = null!;
        public string name = "";
        public int version;
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector3[] normals = Array.Empty<Vector3>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public int[][] triangles = Array.Empty<int[]>();
        public readonly List<Look> looks = new();
        public UvLayoutVerdict verdict;
        public float noArea;
        public UvUnwrapResult? made;
        public readonly List<string> log = new();

        long Corners => triangles.Sum(t => (long)t.Length);

        /// <summary>The work in steps of one corner each: judging, laying out and baking.</summary>
        public long Work => 3 * Corners;

        /// <summary>Judges the part's own coordinates and, when they cannot carry a painting, makes coordinates and pictures.</summary>
        public void Make(PreparationProgress? progress, PreparationWork work)
        {
            long corners = Corners;
            (verdict, noArea, _) = UvLayoutCheck.Measure(positions, uv, triangles);
            progress?.Advance(corners);
            if (verdict is not (UvLayoutVerdict.Missing or UvLayoutVerdict.Collapsed))
            {
                progress?.Advance(2 * corners);
                return;
            }
            // Checked before the work: a part whose pictures would pass the model's share keeps its own.
            if (work.pictures + looks.Count > MaxPictures)
            {
                log.Add($"No texture coordinates were made for {name} ({verdict}): the model has more than {MaxPictures} parts that need a picture of their own.");
                progress?.Advance(2 * corners);
                return;
            }
            var result = UvUnwrap.Make(positions, normals, triangles, AtlasSize, Padding);
            progress?.Advance(corners);
            if (result == null)
            {
                log.Add($"No texture coordinates could be made for {name} ({verdict}); it keeps its own.");
                progress?.Advance(corners);
                return;
            }
            work.pictures += looks.Count;
            foreach (var look in looks)
                look.picture = result.Bake(uv, look.textures, look.colours, look.colours.Count > 0 ? look.colours[0] : Color.white, Padding);
            made = result;
            progress?.Advance(corners);
        }
    }
}

using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The painted part's texture slot, and the only code that swaps it. The active part shows the
/// paint canvas through its own material instance; the canvas scene's base quad shows the base
/// texture, the part's painting so far. A part that stops being active keeps the base texture as
/// its own, and while a save exports the model the active part shows its painted picture instead of
/// the live canvas.
/// </summary>
public sealed class PaintLayer
{
    readonly Renderer baseQuad;

    public PaintLayer(Renderer baseQuad, RenderTexture canvas)
    {
        this.baseQuad = baseQuad;
        this.canvas = canvas;
    }

    /// <summary>The render target the active part shows.</summary>
    public RenderTexture canvas { get; }

    /// <summary>The active part; none until a part is first touched, and none again once it is destroyed.</summary>
    public Renderer? part => EngineObject.Exists(active) ? active : null;
    Renderer? active;

    /// <summary>The main texture of the base quad's material: the painting of the active part.</summary>
    public Texture? baseTexture
    {
        get => baseQuad.material!.mainTexture;
        set => baseQuad.material!.mainTexture = value;
    }

    /// <summary>The copy that stands for each part removed and put back by an undo.</summary>
    readonly Dictionary<Renderer, Renderer> standIns = new(ReferenceEqualityComparer.Instance);

    /// <summary>Notes that <paramref name="copy"/> stands for the removed part <paramref name="removed"/> from now on.</summary>
    public void StandIn(Renderer removed, Renderer copy) => standIns[removed] = copy;

    /// <summary>The part as it is now: the part itself, or the copy that stands for it once it was removed and put back.</summary>
    public Renderer? Current(Renderer? r)
    {
        for (int i = 0; i < 64 && r != null && !EngineObject.Exists(r) && standIns.TryGetValue(r, out var copy); i++) r = copy;
        return r;
    }

    /// <summary>The material slots (sub-meshes) of the active part that show the canvas: its first and those that look like it.</summary>
    public IReadOnlyList<int> slots => _slots;
    int[] _slots = { 0 };

    /// <summary>The pictures that commits made (the others came with the model and may be shown anywhere).</summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object> committed = new();

    /// <summary>
    /// Makes a commit's picture the base texture. The picture it replaces is released at once when
    /// an earlier commit made it and no part shows it any more (a picture that came with the model,
    /// or one that another part keeps, stays).
    /// </summary>
    public void Commit(Texture2D picture)
    {
        var replaced = baseTexture;
        baseTexture = picture;
        committed.AddOrUpdate(picture, this);
        if (replaced is Texture2D old && !ReferenceEquals(old, picture) && committed.TryGetValue(old, out _) && !Shown(old))
        {
            committed.Remove(old);
            EngineObject.DestroyImmediate(old);
        }
    }

    /// <summary>
    /// The base texture, when an earlier commit made it, it has this size and three channels, and
    /// only the canvas scene shows it: the next commit may read the canvas into it in place (the
    /// canvas holds the base texture and the decal over it). Else none.
    /// </summary>
    public Texture2D? ReusableBase(int width, int height)
    {
        if (baseTexture is not Texture2D b || b.IsDestroyed || !committed.TryGetValue(b, out _)) return null;
        if (b.width != width || b.height != height || b.format != TextureFormat.RGB24) return null;
        foreach (var r in GameObject.FindObjectsOfType<Renderer>(true))
        {
            if (ReferenceEquals(r, baseQuad)) continue;
            foreach (var m in r.sharedMaterials)
                if (m != null && ReferenceEquals(m.mainTexture, b)) return null;
        }
        return b;
    }

    /// <summary>Whether any renderer of the scene (the canvas scene's base quad included) shows the picture.</summary>
    static bool Shown(Texture2D picture)
    {
        foreach (var r in GameObject.FindObjectsOfType<Renderer>(true))
            foreach (var m in r.sharedMaterials)
                if (m != null && ReferenceEquals(m.mainTexture, picture)) return true;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="touched"/> the active part: the outgoing part keeps the base texture as its
    /// painting, the touched part's picture (see <see cref="PictureOf"/>) becomes the base texture and
    /// the part shows the canvas, in every slot that showed the same picture in the same colour.
    /// </summary>
    public void Activate(Renderer touched)
    {
        if (part is { } outgoing) Show(outgoing, _slots, baseTexture);
        active = touched;
        _slots = SlotsSharing(touched);
        var mat = touched.material ?? throw new InvalidOperationException($"{touched.gameObject.name} has no material.");
        baseTexture = PictureOf(mat);
        sourceSize = (baseTexture.width, baseTexture.height);
        Show(touched, _slots, canvas);
    }

    /// <summary>Puts a picture into the given material slots of a part, in the colour of its first slot.</summary>
    internal static void Show(Renderer part, IReadOnlyList<int> slots, Texture? picture)
    {
        var mats = slots.Count == 1 && slots[0] == 0 ? new[] { part.material! } : part.materials;
        foreach (var i in slots)
        {
            if (i >= mats.Length) continue;
            mats[i].mainTexture = picture;
            if (i > 0) mats[i].color = mats[0].color;
        }
    }

    /// <summary>The first material slot and every other slot that shows the same picture in the same colour (one texture painted through all of them).</summary>
    internal static int[] SlotsSharing(Renderer r)
    {
        var shared = r.sharedMaterials;
        var slots = new List<int> { 0 };
        for (int i = 1; i < shared.Length; i++)
            if (shared[i] is { } m && shared[0] is { } first && (m == first || (m.mainTexture == first.mainTexture && m.color == first.color))) slots.Add(i);
        return slots.ToArray();
    }

    /// <summary>The size of the picture the active part started from (a commit never makes it smaller).</summary>
    public (int width, int height) sourceSize { get; private set; }

    /// <summary>
    /// While the returned scope lives, the active part shows its painted picture (the base texture)
    /// instead of the live canvas; disposing it puts the canvas back, whatever happened in between.
    /// Without an active part the scope changes nothing.
    /// </summary>
    public IDisposable ShowingPainted()
    {
        if (part is not { } p) return Nothing.Instance;
        var shown = p.material!.mainTexture;
        Show(p, _slots, baseTexture);
        return new Restore(p, _slots, shown);
    }

    /// <summary>
    /// While the returned scope lives, the active part shows <paramref name="picture"/> (a picture of
    /// the canvas as it is now) instead of the live canvas, without committing it; disposing it puts
    /// the canvas back. Without an active part the scope changes nothing.
    /// </summary>
    public IDisposable Showing(Texture picture)
    {
        if (part is not { } p) return Nothing.Instance;
        var shown = p.material!.mainTexture;
        Show(p, _slots, picture);
        return new Restore(p, _slots, shown);
    }

    sealed class Restore(Renderer part, int[] slots, Texture? shown) : IDisposable
    {
        public void Dispose()
        {
            if (EngineObject.Exists(part)) Show(part, slots, shown);
        }
    }

    sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    /// <summary>
    /// The picture a part starts its painting from: its main texture, or a blank white 1024 × 1024
    /// one. A tint below white is baked into a copy of the pixels once (and the material's colour
    /// set to white), since the canvas ignores the material colour.
    /// </summary>
    internal static Texture PictureOf(Material mat)
    {
        var tex = mat.mainTexture ?? Blank();
        var c = mat.color;
        if (!(c.r < 1 || c.g < 1 || c.b < 1)) return tex;
        var copy = ext.CloneTexture(tex)!;
        // A readable texture comes back as itself: baking into it would tint every other
        // material that shows it too.
        if (copy == tex && IsUsedByAnotherMaterial(tex, mat)) copy = CopyOf(copy);
        var px = copy.PixelSpan;
        for (int i = 0; i < px.Length; i++)
        {
            var q = px[i];
            px[i] = new Color32((byte)MathF.Round(q.r * c.r), (byte)MathF.Round(q.g * c.g), (byte)MathF.Round(q.b * c.b), (byte)MathF.Round(q.a * c.a));
        }
        copy.Apply();
        mat.color = new Color(1, 1, 1, c.a);
        return copy;
    }

    static Texture2D Blank()
    {
        var blank = new Texture2D(1024, 1024, TextureFormat.RGBA32, false) { name = "Blank" };
        blank.PixelSpan.Fill(new Color32(255, 255, 255, 255));
        blank.Apply();
        return blank;
    }

    /// <summary>Whether a material other than <paramref name="own"/> on any renderer in the scene shows the texture.</summary>
    static bool IsUsedByAnotherMaterial(Texture tex, Material own)
    {
        foreach (var r in GameObject.FindObjectsOfType<Renderer>(true))
            foreach (var m in r.sharedMaterials)
                if (m != null && m != own && m.mainTexture == tex) return true;
        return false;
    }

    static Texture2D CopyOf(Texture2D t)
    {
        var c = new Texture2D(t.width, t.height, t.format, t.mipChain) { name = t.name, filterMode = t.filterMode, wrapMode = t.wrapMode };
        c.SetPixels32(t.GetPixels32());
        return c;
    }
}

using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// One of the user's own decals, kept as a PNG under the library's decals folder: its picture, and
/// whether it has colours of its own (stamped as it looks unless <see cref="tint"/> is on) or is a
/// one-colour mask (made white, stamped in the picker's colour like the packaged decals).
/// </summary>
public sealed class MyDecal
{
    public MyDecal(string file, Sprite sprite, bool coloured, bool tint)
    {
        this.file = file;
        this.sprite = sprite;
        this.coloured = coloured;
        this.tint = tint;
    }

    /// <summary>The kept copy.</summary>
    public string file { get; }
    public Sprite sprite { get; }
    /// <summary>Whether the picture has colours of its own (else it is a mask).</summary>
    public bool coloured { get; }
    /// <summary>Whether the picker's colour multiplies a coloured picture (a mask always takes it).</summary>
    public bool tint { get; internal set; }
    /// <summary>Whether the picker's colour multiplies the picture when stamped.</summary>
    public bool tinted => !coloured || tint;
    /// <summary>The name shown (the kept file's name).</summary>
    public string name => Path.GetFileNameWithoutExtension(file);
}

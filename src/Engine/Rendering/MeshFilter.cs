using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>The object's own copy of the mesh, made on first access when the mesh is shared.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh == null) return null;
            if (!ownsMesh) { sharedMesh = MeshCopy.Of(sharedMesh); ownsMesh = true; }
            return sharedMesh;
        }
        set { sharedMesh = value; ownsMesh = true; }
    }

    [NonCopied] bool ownsMesh;
}

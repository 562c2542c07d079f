namespace Stampwell.Engine.Rendering;

/// <summary>Draws the mesh of the object's mesh filter, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var f = gameObject.GetComponent<MeshFilter>();
            if (f?.sharedMesh == null) return new Bounds(transform.position, default);
            return f.sharedMesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

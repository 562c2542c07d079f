/*
 * Cuts rendered meshes at or below this object into one child per sub-mesh when the component
 * starts. ProcessObject gets the cut meshes from GetAllSubMeshAsIsolatedMeshes, gives each a child
 * with its own filter, renderer and collider, and then disables the source's renderer and
 * collider. An empty list of parts means nothing was split, and the source stays as it was.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Splits a mesh with several sub-meshes into one child object per sub-mesh, each paintable on its own.</summary>
public class MeshSplitter : Behaviour
{
    /// <summary>One part with the index of the sub-mesh (and material) it came from.</summary>
    public class MeshFromSubmesh
    {
        public Mesh mesh = null!;
        public int id;
    }

    protected override void Start()
    {
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>()) ProcessObject(r.gameObject);
    }

    /// <summary>
    /// Null means there is no mesh filter; an empty array means the mesh is missing or has fewer
    /// than two sub-meshes.
    /// </summary>
    public Mesh[]? ProcessObject(GameObject go)
    {
        var f = go.GetComponent<MeshFilter>();
        if (f == null) return null;
        var r = go.GetComponent<MeshRenderer>();
        var parts = GetAllSubMeshAsIsolatedMeshes(f.sharedMesh);
        var shared = r?.sharedMaterials;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = new GameObject(go.name + "_sub_" + i);
            // The cut meshes keep the source's vertex positions, so an identity local transform
            // under it lays each part exactly over the source.
            part.transform.SetParent(f.transform, false);
            part.transform.localPosition = Vector3.Zero;
            part.transform.localRotation = Quaternion.Identity;
            part.transform.localScale = Vector3.One;
            part.AddComponent<MeshFilter>().sharedMesh = parts[i].mesh;
            var pr = part.AddComponent<MeshRenderer>();
            part.AddComponent<MeshCollider>().sharedMesh = parts[i].mesh;
            if (r != null)
            {
                var id = parts[i].id;
                // Sub-mesh i takes material i: three sub-meshes with two materials fail here at id
                // 2.
                if (shared == null || id >= shared.Length)
                    throw new InvalidOperationException($"{go.name} has no material for its sub-mesh {id}.");
                pr.sharedMaterials = new[] { shared[id] };
            }
        }
        // Only a split that made parts hides the source: an unsplit object stays drawn and paintable.
        if (parts.Count > 0)
        {
            if (r != null) r.enabled = false;
            var mc = go.GetComponent<MeshCollider>();
            if (mc != null) mc.enabled = false;
        }
        return parts.Select(p => p.mesh).ToArray();
    }

    public List<MeshFromSubmesh> GetAllSubMeshAsIsolatedMeshes(Mesh? mesh)
    {
        var list = new List<MeshFromSubmesh>();
        if (mesh == null)
        {
            Debug.LogError("No mesh passed into GetAllSubMeshAsIsolatedMeshes!");
            return list;
        }
        int n = mesh.subMeshCount;
        if (n < 2)
        {
            Debug.LogError("Only " + n + " submeshes in mesh passed to GetAllSubMeshAsIsolatedMeshes");
            return list;
        }
        // i stays below subMeshCount, so GetSubmesh does not return its out-of-range null.
        for (int i = 0; i < n; i++) list.Add(new MeshFromSubmesh { id = i, mesh = mesh.GetSubmesh(i)! });
        return list;
    }
}

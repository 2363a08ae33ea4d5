using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>Finding the mesh a paintable object shows.</summary>
public static partial class Vello_Helper
{
    /// <summary>
    /// The object's mesh: a mesh filter's shared mesh (any baked mesh is dropped), else the current
    /// pose of a skinned renderer baked into <paramref name="bakedMesh"/> (created once, named
    /// "Baked Mesh"), else null.
    /// </summary>
    public static Mesh? GetMesh(GameObject? gameObject, ref Mesh? bakedMesh)
    {
        if (gameObject is not null)
        {
            if (gameObject.GetComponent<MeshFilter>() is { } filter)
            {
                DestroyMesh(ref bakedMesh);
                return filter.SharedMesh;
            }

            if (gameObject.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: not null } skinned)
            {
                bakedMesh ??= new Mesh("Baked Mesh");
                skinned.BakeMesh(bakedMesh);
                return bakedMesh;
            }
        }

        DestroyMesh(ref bakedMesh);
        return null;
    }

    /// <summary>Lets go of the mesh (meshes are plain data here; nothing else holds a baked one) and clears the reference.</summary>
    public static void DestroyMesh(ref Mesh? mesh) => mesh = null;
}

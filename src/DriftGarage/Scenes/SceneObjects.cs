/*
 * Makes drawn objects and materials for scenes: Box creates a mesh of the given size and hands it
 * to Mesh, which creates the object, parents it when asked and attaches filter and renderer, with
 * the caller choosing the material.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes;

/// <summary>Small builders the hand-placed scenes share: a drawn mesh, a box, a plain lit or unlit material.</summary>
public static class SceneObjects
{
    public static GameObject Mesh(Transform? parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return go;
    }

    /// <summary>
    /// The size is built into the mesh, not the scale. With a null parent, the local position is
    /// the world position.
    /// </summary>
    public static GameObject Box(Transform? parent, string name, Vector3 size, Vector3 localPosition, Material material)
    {
        var box = Mesh(parent, name, PrimitiveMeshes.Box(size, name), material);
        box.Transform.LocalPosition = localPosition;
        return box;
    }

    public static Material Lit(Color color, float gloss)
    {
        var material = new Material(Material.ShaderLit) { Color = color };
        material.SetFloat(Material.GlossinessProperty, gloss);
        return material;
    }

    public static Material Unlit(Color color) => new(Material.ShaderUnlit) { Color = color };
}

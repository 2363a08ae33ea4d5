using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Driving;

/// <summary>
/// The skid-mark manager's object template. The first wheel of the run instantiates it (there is
/// no manager in any scene), which names the object "SkidmarksManager(Clone)" — the name the
/// garage finds it by.
/// </summary>
public static class SkidmarksTemplate
{
    /// <summary>Material name of the marks (black; the vertex alpha carries each section's intensity).</summary>
    public const string MaterialName = "Skidmarks";

    /// <summary>Hands the template to the vehicle package; call once at start-up, before any car is created.</summary>
    public static void Register() => VehicleSettings.SkidmarksManager = Create();

    /// <summary>A mesh filter and a transparent renderer for the marks, and the manager itself.</summary>
    public static Prefab Create() => new(GameNames.SkidmarksManager, static root =>
    {
        var material = new Material(Material.ShaderTransparent)
        {
            Name = MaterialName,
            Color = Color.Black,
        };

        // The vertices stay black with the mark's intensity in alpha; the material colour tints it (sand on "Desert").
        material.EnableKeyword(Material.VertexAlphaOnlyKeyword);

        root.AddComponent<MeshFilter>();
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;

        // Marks lie flat on the ground: a shadow of them would only darken them twice.
        renderer.CastShadows = false;
        root.AddComponent<Torq_Skidmarks>(marks => marks.mat = material);
    });
}

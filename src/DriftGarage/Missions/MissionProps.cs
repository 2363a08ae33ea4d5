using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Missions;

/// <summary>
/// The pieces the missions build their map objects from: child objects, drawn parts, the tall
/// see-through beacon that shows a mission's place from across the map, a coloured lamp, and
/// the shared unit meshes and materials.
/// </summary>
public static class MissionProps
{
    public const string BeaconName = "Beacon";
    public const string LampName = "Lamp";

    public const float BeaconHeight = 36f;

    /// <summary>An empty child of <paramref name="parent"/>.</summary>
    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>A child drawn with <paramref name="mesh"/> and <paramref name="material"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = Child(parent, name);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return go;
    }

    /// <summary>A tall see-through column that shows where the mission is from across the map.</summary>
    public static GameObject Beacon(Transform parent, Color color, float height = BeaconHeight, float width = 1.4f)
    {
        var beacon = Part(parent, BeaconName, UnitCylinder(), See(color, 0.28f, SeenSide.Far));
        beacon.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
        beacon.Transform.LocalScale = new Vector3(width, height, width);
        beacon.GetComponent<MeshRenderer>()!.CastShadows = false;
        return beacon;
    }

    /// <summary>A coloured point light at <paramref name="height"/> over the object.</summary>
    public static Light Lamp(Transform parent, Color color, float intensity, float height, float range = 18f)
    {
        var lamp = Child(parent, LampName);
        lamp.Transform.LocalPosition = new Vector3(0f, height, 0f);
        return lamp.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
    }

    /// <summary>
    /// A flat board of <paramref name="width"/> by <paramref name="height"/>, centred on its origin,
    /// its picture facing -z: towards a driver coming along +z.
    /// </summary>
    public static Mesh Board(float width, float height) => ContentCache.Shared.Get(
        FormattableString.Invariant($"Missions/Board/{width}/{height}"),
        () =>
        {
            var mesh = new Mesh("Mission Board");
            var (w, h) = (width * 0.5f, height * 0.5f);
            mesh.SetVertices([new Vector3(w, -h, 0f), new Vector3(w, h, 0f), new Vector3(-w, h, 0f), new Vector3(-w, -h, 0f)]);
            mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
            mesh.SetUVs(0, [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)]);
            mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            mesh.RecalculateBounds();
            return mesh;
        });

    /// <summary>
    /// A board facing each way around <paramref name="centre"/>, <paramref name="gap"/> apart, so
    /// its picture reads from either side.
    /// </summary>
    public static void TwoSidedBoard(Transform parent, float width, float height, Material material, Vector3 centre, float gap)
    {
        Face(parent, "BoardFront", width, height, material, centre with { Z = centre.Z - gap }, 0f);
        Face(parent, "BoardBack", width, height, material, centre with { Z = centre.Z + gap }, 180f);
    }

    private static void Face(Transform parent, string name, float width, float height, Material material, Vector3 position, float yaw)
    {
        var face = Part(parent, name, Board(width, height), material);
        face.Transform.LocalPosition = position;
        face.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        face.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    public static Mesh UnitBox() => ContentCache.Shared.Get("Missions/UnitBox", () => PrimitiveMeshes.Box(Vector3.One, "Mission Box"));

    public static Mesh UnitCylinder() => ContentCache.Shared.Get("Missions/UnitCylinder", () => PrimitiveMeshes.Cylinder(0.5f, 1f, 32, "Mission Cylinder"));

    /// <summary>A lit, solid colour.</summary>
    public static Material Solid(Color color, string name = "Mission Post") => new(Material.ShaderLit) { Name = name, Color = color };

    /// <summary>
    /// Unlit and see-through: glows the same by day and by night. A closed shape drawn with it
    /// looks as if both its sides were drawn at <paramref name="alpha"/> (two layers, one over
    /// the other), but only <paramref name="side"/> is drawn, at the opacity the two layers add
    /// up to: every pixel is blended once instead of twice.
    /// </summary>
    public static Material See(Color color, float alpha, SeenSide side = SeenSide.Near)
    {
        var material = new Material(Material.ShaderUnlit + "/" + Material.ShaderTransparent)
        {
            Name = "Mission Glow",
            Color = color with { A = TwoLayers(alpha) },
        };

        // The renderer's culling: 1 hides the faces towards the viewer, 2 those away from it.
        material.SetFloat(Material.CullProperty, side == SeenSide.Far ? 1f : 2f);
        return material;
    }

    /// <summary>The opacity of two layers of the same colour at <paramref name="alpha"/>, one over the other.</summary>
    public static float TwoLayers(float alpha)
    {
        var a = Math.Clamp(alpha, 0f, 1f);
        return 1f - ((1f - a) * (1f - a));
    }
}

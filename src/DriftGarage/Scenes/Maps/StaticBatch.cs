using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Gathers a map's static props and merges them into one mesh per material and per square of the
/// ground, so a few hundred rocks, barriers or kerbs cost a handful of draw calls and, when they
/// are solid, a handful of static mesh colliders. The squares keep frustum culling useful.
/// </summary>
public sealed class StaticBatch
{
    private readonly float _cellSize;
    private readonly Dictionary<(Material Material, int X, int Z, bool Solid), MeshBuilder> _parts = [];

    /// <param name="cellSize">Side of the ground squares props are grouped by, in metres.</param>
    public StaticBatch(float cellSize = 120f)
    {
        _cellSize = cellSize > 0f ? cellSize : 120f;
    }

    public int PartCount => _parts.Count;

    /// <summary>Adds every submesh of <paramref name="mesh"/>, placed by <paramref name="transform"/>, with one material.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Material material, bool solid)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var at = transform.Translation;
        var key = (material, (int)MathF.Floor(at.X / _cellSize), (int)MathF.Floor(at.Z / _cellSize), solid);
        if (!_parts.TryGetValue(key, out var builder))
        {
            builder = new MeshBuilder();
            _parts.Add(key, builder);
        }

        Append(builder, mesh, transform);
    }

    /// <summary>Adds a mesh placed at a position, turned and scaled.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material material, bool solid) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material, solid);

    /// <summary>
    /// Creates the merged objects under <paramref name="parent"/> (named <paramref name="name"/> and a
    /// number), each with its origin <see cref="MapKit.SunkDepth"/> below the ground like the rest of
    /// a map's static ground.
    /// </summary>
    public List<GameObject> Build(Transform? parent, string name, bool castShadows = true)
    {
        var built = new List<GameObject>(_parts.Count);
        var n = 0;
        foreach (var ((material, _, _, solid), builder) in _parts)
        {
            if (builder.VertexCount == 0)
            {
                continue;
            }

            var mesh = MapKit.Sink(builder.Build($"{name} {n}"));
            var go = new GameObject($"{name} {n++}");
            go.Transform.SetParent(parent, worldPositionStays: false);
            go.Transform.Position = new Vector3(0f, -MapKit.SunkDepth, 0f);
            go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterial = material;
                r.CastShadows = castShadows;
            });
            if (solid)
            {
                go.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
            }

            built.Add(go);
        }

        _parts.Clear();
        return built;
    }

    private static void Append(MeshBuilder builder, Mesh mesh, Matrix4x4 transform)
    {
        var offset = builder.VertexCount;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var positions = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var uvs = mesh.UVSpan;
        var colours = mesh.ColorsSpan;
        for (var i = 0; i < positions.Length; i++)
        {
            var normal = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            builder.AddVertex(
                Vector3.Transform(positions[i], transform),
                MeshBuilder.SafeNormalize(normal, Vector3.UnitY),
                i < uvs.Length ? uvs[i] : Vector2.Zero,
                i < colours.Length ? colours[i] : Color.White);
        }

        // A mirroring transform turns the faces inside out; swap two corners to keep them facing out.
        var flips = transform.GetDeterminant() < 0f;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTrianglesSpan(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                if (flips)
                {
                    builder.AddTriangle(offset + tris[t], offset + tris[t + 2], offset + tris[t + 1]);
                }
                else
                {
                    builder.AddTriangle(offset + tris[t], offset + tris[t + 1], offset + tris[t + 2]);
                }
            }
        }
    }
}

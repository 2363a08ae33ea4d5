using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Props;
using DriftGarage.Content.Terrain;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Ground pieces the maps share: a flat square of ground, painted strips along a path (roads,
/// lines, kerbs), solid walls swept along a path with gaps where something crosses, pads the pad
/// glow lights, and the invisible walls at a map's edge. Static pieces keep their origin deep
/// under the ground (<see cref="MapKit.SunkDepth"/>).
/// </summary>
public static class MapGround
{
    /// <summary>
    /// A flat square of <paramref name="size"/> metres at height 0 centred on (x, z) =
    /// <paramref name="centre"/>, solid, its texture repeating every <paramref name="tileMetres"/>.
    /// </summary>
    public static GameObject Flat(Transform parent, string name, Vector2 centre, float size, float tileMetres, Material material)
    {
        var mesh = ContentLibrary.Cache.Get(FormattableString.Invariant($"MapGround/Flat/{size}/{tileMetres}"), () => MapKit.Sink(PropMeshes.Ground(size, tileMetres, 16, name)));
        var ground = MapKit.Ground(parent, name, mesh, material, solid: false);
        ground.Transform.Position = new Vector3(centre.X, -MapKit.SunkDepth, centre.Y);
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size, 1f, size);
            c.Center = new Vector3(0f, MapKit.SunkDepth - 0.5f, 0f);
        });
        return ground;
    }

    /// <summary>A flat strip along a path (drawn only; the ground under it carries the car).</summary>
    public static GameObject Strip(Transform parent, string name, IReadOnlyList<Vector3> path, float width, float uvLength, bool closed, float lift, Material material)
    {
        var mesh = MapKit.Sink(RibbonBuilder.Road(path, width, uvLength, closed, lift: lift, name: name));
        return MapKit.Ground(parent, name, mesh, material, solid: false);
    }

    /// <summary>
    /// A drawn rectangle of ground (an apron, a runway) <paramref name="lift"/> above the ground,
    /// <paramref name="sizeX"/> by <paramref name="sizeZ"/> round <paramref name="centre"/>, its
    /// texture repeating every <paramref name="tileMetres"/>.
    /// </summary>
    public static GameObject Patch(Transform parent, string name, Vector3 centre, float sizeX, float sizeZ, float tileMetres, float lift, Material material)
    {
        var b = new MeshBuilder();
        var hx = sizeX * 0.5f;
        var hz = sizeZ * 0.5f;
        var y = lift + MapKit.SunkDepth;
        var u = sizeX / tileMetres;
        var v = sizeZ / tileMetres;
        b.AddFacingQuad(
            centre + new Vector3(-hx, y, -hz),
            centre + new Vector3(hx, y, -hz),
            centre + new Vector3(hx, y, hz),
            centre + new Vector3(-hx, y, hz),
            Vector2.Zero,
            new Vector2(u, 0f),
            new Vector2(u, v),
            new Vector2(0f, v),
            Vector3.UnitY);
        return MapKit.Ground(parent, name, b.Build(name), material, solid: false);
    }

    /// <summary>
    /// A solid wall swept along <paramref name="path"/> with <paramref name="profile"/> (left to right
    /// over the top), left out wherever <paramref name="gap"/> says so; one object per stretch. With
    /// <paramref name="solidHeight"/> the part that stops cars is a plain upright slab that high,
    /// so a low barrier's sloped foot cannot launch a car over it.
    /// </summary>
    public static int Wall(Transform parent, string name, IReadOnlyList<Vector3> path, bool closed, ReadOnlySpan<Vector2> profile, float uvLength, Material material, Func<Vector3, bool>? gap = null, float solidHeight = 0f)
    {
        var runs = Runs(path, closed, gap);
        var half = 0f;
        foreach (var p in profile)
        {
            half = MathF.Max(half, MathF.Abs(p.X));
        }

        ReadOnlySpan<Vector2> slab = [new(-half, 0f), new(-half, solidHeight), new(half, solidHeight), new(half, 0f)];
        var count = 0;
        foreach (var run in runs)
        {
            var mesh = MapKit.Sink(RibbonBuilder.Extrude(run.Points, profile, uvLength, run.Closed, name: name, capEnds: !run.Closed));
            var wall = MapKit.Ground(parent, name, mesh, material, solid: solidHeight <= 0f);
            wall.GetComponent<MeshRenderer>()!.CastShadows = true;
            if (solidHeight > 0f)
            {
                var solid = MapKit.Sink(RibbonBuilder.Extrude(run.Points, slab, uvLength, run.Closed, name: name + " Solid", capEnds: !run.Closed));
                wall.AddComponent<MeshCollider>(c => c.SharedMesh = solid);
            }

            count++;
        }

        return count;
    }

    /// <summary>
    /// A flat pad <paramref name="size"/> (x, z) whose top is <paramref name="top"/> above the ground
    /// at <paramref name="centre"/>: solid, on the pad layer, its origin at the middle of its top, so
    /// the pad glow lands on it.
    /// </summary>
    public static GameObject Pad(Transform parent, string name, Vector3 centre, Vector2 size, float yaw, Material material, float top = 0.03f)
    {
        const float depth = 0.4f;
        var pad = new GameObject(name) { Layer = MapKit.PadLayer };
        pad.Transform.SetParent(parent, worldPositionStays: false);
        pad.Transform.SetPositionAndRotation(centre + new Vector3(0f, top, 0f), Rotation.Euler(0f, yaw, 0f));
        var mesh = ContentLibrary.Cache.Get(FormattableString.Invariant($"MapGround/Pad/{size.X}/{size.Y}"), () =>
        {
            var m = PrimitiveMeshes.Box(new Vector3(size.X, depth, size.Y), "Pad");
            var vertices = m.Vertices;
            for (var i = 0; i < vertices.Length; i++)
            {
                vertices[i].Y -= depth * 0.5f;
            }

            m.SetVertices(vertices);
            m.RecalculateBounds();
            return m;
        });
        pad.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        pad.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.CastShadows = false;
        });
        pad.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size.X, depth, size.Y);
            c.Center = new Vector3(0f, -depth * 0.5f, 0f);
        });
        return pad;
    }

    /// <summary>Invisible walls round a square of ground, so no car drives off the map.</summary>
    public static void Edge(Transform parent, Vector2 centre, float halfSize, float height = 40f)
    {
        foreach (var (size, offset) in new[]
                 {
                     (new Vector3(2f * halfSize, height, 2f), new Vector3(0f, 0f, halfSize)),
                     (new Vector3(2f * halfSize, height, 2f), new Vector3(0f, 0f, -halfSize)),
                     (new Vector3(2f, height, 2f * halfSize), new Vector3(halfSize, 0f, 0f)),
                     (new Vector3(2f, height, 2f * halfSize), new Vector3(-halfSize, 0f, 0f)),
                 })
        {
            var wall = new GameObject("Edge Wall");
            wall.Transform.SetParent(parent, worldPositionStays: false);
            wall.Transform.Position = new Vector3(centre.X + offset.X, (height * 0.5f) - 5f, centre.Y + offset.Z);
            wall.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    /// <summary>Shortest ground distance from <paramref name="p"/> to a polyline.</summary>
    public static float DistanceTo(IReadOnlyList<Vector3> path, Vector3 p, bool closed)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        var segments = closed ? path.Count : path.Count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % path.Count];
            var d = SegmentDistance(q, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            best = MathF.Min(best, d);
        }

        return best;
    }

    /// <summary>The stretches of a path between its gaps (the whole loop when it has none).</summary>
    private static List<(List<Vector3> Points, bool Closed)> Runs(IReadOnlyList<Vector3> path, bool closed, Func<Vector3, bool>? gap)
    {
        var runs = new List<(List<Vector3>, bool)>();
        if (gap == null || !path.Any(gap))
        {
            runs.Add(([.. path], closed));
            return runs;
        }

        // Start just after a gap, so a closed loop's stretch that crosses its seam stays whole.
        var start = 0;
        if (closed)
        {
            while (!gap(path[start]))
            {
                start++;
            }
        }

        var current = new List<Vector3>();
        var n = path.Count;
        var steps = closed ? n + 1 : n;
        for (var k = 0; k < steps; k++)
        {
            var p = path[(start + k) % n];
            if (gap(p))
            {
                if (current.Count >= 2)
                {
                    runs.Add((current, false));
                }

                current = [];
                continue;
            }

            current.Add(p);
        }

        if (current.Count >= 2)
        {
            runs.Add((current, false));
        }

        return runs;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }
}

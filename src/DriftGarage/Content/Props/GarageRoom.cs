using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Props;

/// <summary>
/// The garage interior: a room seen from inside (faces point inwards), centred on the origin with
/// the floor at y = 0. Submeshes: 0 floor (UVs in metres for a tiled floor), 1 walls (UVs in
/// metres), 2 ceiling, 3 ceiling light panels (to be drawn unlit and bright), 4 the roller door's
/// slats on the back wall (−Z).
/// </summary>
public sealed class GarageRoom
{
    public const int FloorSubmesh = 0;
    public const int WallSubmesh = 1;
    public const int CeilingSubmesh = 2;
    public const int LightSubmesh = 3;
    public const int DoorSubmesh = 4;

    private GarageRoom(Mesh mesh, Vector3 size, Vector3[] lights)
    {
        Mesh = mesh;
        Size = size;
        LightPositions = lights;
    }

    public Mesh Mesh { get; }

    /// <summary>Inner width (x), height (y) and depth (z).</summary>
    public Vector3 Size { get; }

    /// <summary>Centres of the light panels, just under the ceiling: where point lights go.</summary>
    public IReadOnlyList<Vector3> LightPositions { get; }

    public static GarageRoom Build(float width = 14f, float height = 5f, float depth = 12f, int lightsAcross = 2, int lightsDeep = 2)
    {
        width = MathF.Max(width, 2f);
        height = MathF.Max(height, 2f);
        depth = MathF.Max(depth, 2f);
        var b = new MeshBuilder(5);
        var hx = width * 0.5f;
        var hz = depth * 0.5f;

        b.Submesh = FloorSubmesh;
        b.AddFacingQuad(new(-hx, 0f, -hz), new(hx, 0f, -hz), new(hx, 0f, hz), new(-hx, 0f, hz), new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz), Vector3.UnitY);

        b.Submesh = WallSubmesh;
        Wall(b, new(-hx, 0f, hz), new(hx, 0f, hz), height, -Vector3.UnitZ);
        Wall(b, new(hx, 0f, -hz), new(-hx, 0f, -hz), height, Vector3.UnitZ);
        Wall(b, new(-hx, 0f, -hz), new(-hx, 0f, hz), height, Vector3.UnitX);
        Wall(b, new(hx, 0f, hz), new(hx, 0f, -hz), height, -Vector3.UnitX);

        b.Submesh = CeilingSubmesh;
        b.AddFacingQuad(new(-hx, height, -hz), new(hx, height, -hz), new(hx, height, hz), new(-hx, height, hz), new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz), -Vector3.UnitY);

        b.Submesh = LightSubmesh;
        lightsAcross = Math.Clamp(lightsAcross, 1, 8);
        lightsDeep = Math.Clamp(lightsDeep, 1, 8);
        var lights = new List<Vector3>();
        for (var i = 0; i < lightsAcross; i++)
        {
            for (var k = 0; k < lightsDeep; k++)
            {
                var x = -hx + (width * (i + 0.5f) / lightsAcross);
                var z = -hz + (depth * (k + 0.5f) / lightsDeep);
                var y = height - 0.01f;
                b.AddFacingQuad(new(x - 1.2f, y, z - 0.3f), new(x + 1.2f, y, z - 0.3f), new(x + 1.2f, y, z + 0.3f), new(x - 1.2f, y, z + 0.3f), new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f), -Vector3.UnitY);
                lights.Add(new Vector3(x, height - 0.3f, z));
            }
        }

        // Roller door on the back wall: slats standing just proud of it.
        b.Submesh = DoorSubmesh;
        var doorWidth = MathF.Min(width * 0.6f, 6f);
        var doorHeight = MathF.Min(height * 0.8f, 3.6f);
        var slats = Math.Max(4, (int)(doorHeight / 0.2f));
        for (var s = 0; s < slats; s++)
        {
            var y0 = doorHeight * s / slats;
            var y1 = (doorHeight * (s + 1) / slats) - 0.02f;
            var z = -hz + 0.02f;
            b.AddFacingQuad(new(-doorWidth * 0.5f, y0, z), new(doorWidth * 0.5f, y0, z), new(doorWidth * 0.5f, y1, z + 0.01f), new(-doorWidth * 0.5f, y1, z + 0.01f), new(0f, y0), new(doorWidth, y0), new(doorWidth, y1), new(0f, y1), Vector3.UnitZ);
        }

        return new GarageRoom(b.Build("GarageRoom"), new Vector3(width, height, depth), lights.ToArray());
    }

    private static void Wall(MeshBuilder b, Vector3 from, Vector3 to, float height, Vector3 inward)
    {
        var length = Vector3.Distance(from, to);
        var up = new Vector3(0f, height, 0f);
        b.AddFacingQuad(from, to, to + up, from + up, new(0f, 0f), new(length, 0f), new(length, height), new(0f, height), inward);
    }
}

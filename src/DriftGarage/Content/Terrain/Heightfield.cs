using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Terrain;

/// <summary>
/// Deterministic dune terrain: asymmetric crests (a long windward slope, a steep lee side) that
/// wander and vary in height, with fine ripples, and a level area for the spawn point. The heights
/// are computed once on the grid; <see cref="SampleHeight"/> reads the surface exactly as the mesh
/// draws it (same triangles), so objects placed with it sit on the visible ground.
/// </summary>
public sealed class Heightfield
{
    private readonly float[] _heights;
    private readonly Vector2 _wind;

    public Heightfield(HeightfieldSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings with
        {
            Size = MathF.Max(1f, settings.Size),
            Resolution = Math.Clamp(settings.Resolution, 1, 1024),
            TileMetres = MathF.Max(0.01f, settings.TileMetres),
            Wavelength = MathF.Max(1f, settings.Wavelength),
        };
        var angle = Settings.WindDegrees * MathF.PI / 180f;
        _wind = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var n = Settings.Resolution + 1;
        _heights = new float[n * n];
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                _heights[(j * n) + i] = Evaluate(GridX(i), GridZ(j));
            }
        }
    }

    public HeightfieldSettings Settings { get; }

    public float Size => Settings.Size;

    public int Resolution => Settings.Resolution;

    public float CellSize => Settings.Size / Settings.Resolution;

    /// <summary>Smallest x (and z) covered; the field spans [Min, −Min].</summary>
    public float Min => -Settings.Size * 0.5f;

    /// <summary>Height stored at grid point (i, j), i along x and j along z.</summary>
    public float HeightAt(int i, int j)
    {
        var n = Resolution + 1;
        return _heights[(Math.Clamp(j, 0, Resolution) * n) + Math.Clamp(i, 0, Resolution)];
    }

    /// <summary>World position of grid point (i, j).</summary>
    public Vector3 GridPoint(int i, int j) => new(GridX(i), HeightAt(i, j), GridZ(j));

    /// <summary>
    /// Ground height under (x, z), interpolated on the mesh's own triangles; outside the field the
    /// nearest edge height is used.
    /// </summary>
    public float SampleHeight(float x, float z)
    {
        var (i, j, fx, fz) = Cell(x, z);

        // Each cell is split along its (i, j)–(i+1, j+1) diagonal, as in the mesh.
        var h00 = HeightAt(i, j);
        var h11 = HeightAt(i + 1, j + 1);
        if (fx >= fz)
        {
            var h10 = HeightAt(i + 1, j);
            return h00 + ((h10 - h00) * fx) + ((h11 - h10) * fz);
        }

        var h01 = HeightAt(i, j + 1);
        return h00 + ((h01 - h00) * fz) + ((h11 - h01) * fx);
    }

    /// <summary>Unit normal of the mesh triangle under (x, z).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        var (i, j, fx, fz) = Cell(x, z);
        var c = CellSize;
        var h00 = HeightAt(i, j);
        var h11 = HeightAt(i + 1, j + 1);
        float dx, dz;
        if (fx >= fz)
        {
            var h10 = HeightAt(i + 1, j);
            dx = (h10 - h00) / c;
            dz = (h11 - h10) / c;
        }
        else
        {
            var h01 = HeightAt(i, j + 1);
            dz = (h01 - h00) / c;
            dx = (h11 - h01) / c;
        }

        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The whole field as one mesh (UVs tile every <see cref="HeightfieldSettings.TileMetres"/>).</summary>
    public Mesh BuildMesh(string name = "Dunes") => BuildChunk(0, 0, 1, name);

    /// <summary>
    /// One of chunksPerSide² square pieces of the field, so the renderer can cull what is out of
    /// view. Chunks share their border vertices' positions exactly, so there are no cracks.
    /// </summary>
    public Mesh BuildChunk(int chunkX, int chunkZ, int chunksPerSide, string name = "Dunes")
    {
        var (i0, i1, j0, j1) = ChunkCells(ref chunkX, ref chunkZ, ref chunksPerSide);
        var builder = new MeshBuilder();
        var w = i1 - i0 + 1;
        var tile = Settings.TileMetres;
        for (var j = j0; j <= j1; j++)
        {
            for (var i = i0; i <= i1; i++)
            {
                var p = GridPoint(i, j);
                builder.AddVertex(p, GridNormal(i, j), new Vector2(p.X / tile, p.Z / tile));
            }
        }

        for (var j = 0; j < j1 - j0; j++)
        {
            for (var i = 0; i < i1 - i0; i++)
            {
                var a = (j * w) + i;
                var b = a + 1;
                var c = a + w + 1;
                var d = a + w;

                // Seen from above, +X right and +Z up the page: a → d → c is clockwise.
                builder.AddTriangle(a, d, c);
                builder.AddTriangle(a, c, b);
            }
        }

        return builder.Build(chunksPerSide == 1 ? name : $"{name}_{chunkX}_{chunkZ}");
    }

    /// <summary>Clamps a piece's numbers into the field and gives its first and last grid points.</summary>
    private (int I0, int I1, int J0, int J1) ChunkCells(ref int chunkX, ref int chunkZ, ref int chunksPerSide)
    {
        chunksPerSide = Math.Clamp(chunksPerSide, 1, Resolution);
        chunkX = Math.Clamp(chunkX, 0, chunksPerSide - 1);
        chunkZ = Math.Clamp(chunkZ, 0, chunksPerSide - 1);
        return (chunkX * Resolution / chunksPerSide, (chunkX + 1) * Resolution / chunksPerSide,
            chunkZ * Resolution / chunksPerSide, (chunkZ + 1) * Resolution / chunksPerSide);
    }

    /// <summary>
    /// The same piece as <see cref="BuildChunk"/> with its inside sampled every second grid
    /// point, for drawing from far off. Its border keeps every grid point, so it meets a full
    /// piece beside it without a crack; each border cell closes on its extra points as a fan.
    /// </summary>
    public Mesh BuildCoarseChunk(int chunkX, int chunkZ, int chunksPerSide, string name = "Dunes")
    {
        var (i0, i1, j0, j1) = ChunkCells(ref chunkX, ref chunkZ, ref chunksPerSide);
        var builder = new MeshBuilder();
        var tile = Settings.TileMetres;
        var index = new Dictionary<(int I, int J), int>();
        int Vertex(int i, int j)
        {
            if (!index.TryGetValue((i, j), out var v))
            {
                var p = GridPoint(i, j);
                v = builder.AddVertex(p, GridNormal(i, j), new Vector2(p.X / tile, p.Z / tile));
                index[(i, j)] = v;
            }

            return v;
        }

        var ring = new List<(int I, int J)>(8);
        for (var j = j0; j < j1; j += 2)
        {
            for (var i = i0; i < i1; i += 2)
            {
                // An odd-sized piece ends in a cell one grid step wide.
                var ni = Math.Min(i + 2, i1);
                var nj = Math.Min(j + 2, j1);

                // Clockwise seen from above (as in the full piece): a (i, j) → d (i, nj) → c (ni, nj) → b (ni, j),
                // with the border's grid points between corners on the piece's edges.
                ring.Clear();
                ring.Add((i, j));
                AddBetween(ring, i, j, i, nj, i == i0);
                ring.Add((i, nj));
                AddBetween(ring, i, nj, ni, nj, nj == j1);
                ring.Add((ni, nj));
                AddBetween(ring, ni, nj, ni, j, ni == i1);
                ring.Add((ni, j));
                AddBetween(ring, ni, j, i, j, j == j0);

                // Fan from a corner with no extra point next to it, so no fan triangle lies along an edge.
                var start = 0;
                for (var k = 0; k < ring.Count; k++)
                {
                    if (IsCorner(ring[k], i, j, ni, nj) && IsCorner(ring[(k + 1) % ring.Count], i, j, ni, nj)
                        && IsCorner(ring[(k + ring.Count - 1) % ring.Count], i, j, ni, nj))
                    {
                        start = k;
                        break;
                    }
                }

                var apex = Vertex(ring[start].I, ring[start].J);
                for (var k = 1; k + 1 < ring.Count; k++)
                {
                    var p = ring[(start + k) % ring.Count];
                    var q = ring[(start + k + 1) % ring.Count];
                    builder.AddTriangle(apex, Vertex(p.I, p.J), Vertex(q.I, q.J));
                }
            }
        }

        return builder.Build(chunksPerSide == 1 ? name + "_far" : $"{name}_{chunkX}_{chunkZ}_far");
    }

    private static void AddBetween(List<(int I, int J)> ring, int fromI, int fromJ, int toI, int toJ, bool onBorder)
    {
        if (!onBorder)
        {
            return;
        }

        var steps = Math.Max(Math.Abs(toI - fromI), Math.Abs(toJ - fromJ));
        for (var s = 1; s < steps; s++)
        {
            ring.Add((fromI + ((toI - fromI) * s / steps), fromJ + ((toJ - fromJ) * s / steps)));
        }
    }

    private static bool IsCorner((int I, int J) p, int i, int j, int ni, int nj) => (p.I == i || p.I == ni) && (p.J == j || p.J == nj);

    private float GridX(int i) => Min + (i * CellSize);

    private float GridZ(int j) => Min + (j * CellSize);

    private (int I, int J, float Fx, float Fz) Cell(float x, float z)
    {
        var gx = Math.Clamp((x - Min) / CellSize, 0f, Resolution);
        var gz = Math.Clamp((z - Min) / CellSize, 0f, Resolution);
        var i = Math.Min((int)gx, Resolution - 1);
        var j = Math.Min((int)gz, Resolution - 1);
        return (i, j, gx - i, gz - j);
    }

    private Vector3 GridNormal(int i, int j)
    {
        var c = CellSize;
        var dx = (HeightAt(i + 1, j) - HeightAt(i - 1, j)) / ((Math.Min(i + 1, Resolution) - Math.Max(i - 1, 0)) * c);
        var dz = (HeightAt(i, j + 1) - HeightAt(i, j - 1)) / ((Math.Min(j + 1, Resolution) - Math.Max(j - 1, 0)) * c);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The continuous dune function the grid samples.</summary>
    private float Evaluate(float x, float z)
    {
        var s = Settings;
        var seed = s.Seed;
        var lambda = s.Wavelength;

        // Distance across the crests, bent by low-frequency noise so ridges meander.
        var along = (x * _wind.X) + (z * _wind.Y);
        var across = (x * _wind.Y) - (z * _wind.X);
        var warp = (Noise.Fractal((x / (lambda * 2.5f)) + 17.3f, (z / (lambda * 2.5f)) - 4.1f, 3, seed) - 0.5f) * 1.6f;
        var phase = (along / lambda) + warp + (0.15f * MathF.Sin(across / (lambda * 0.9f)));
        var f = phase - MathF.Floor(phase);

        // Asymmetric profile: rise over 70 % of the wavelength, fall over the last 30 %.
        var crest = f < 0.7f ? SmoothStep(f / 0.7f) : 1f - SmoothStep((f - 0.7f) / 0.3f);
        var size = 0.45f + (0.55f * Noise.Fractal((x / (lambda * 3.3f)) - 9.7f, (z / (lambda * 3.3f)) + 2.2f, 2, seed + 31));
        var ripples = (Noise.Fractal(x / 3.5f, z / 3.5f, 2, seed + 77) - 0.5f) * 2f * s.Roughness;
        var height = (crest * size * s.Amplitude) + ripples;

        var d = Vector2.Distance(new Vector2(x, z), s.FlatCenter);
        var mask = s.FlatBlend > 0f ? SmoothStep((d - s.FlatRadius) / s.FlatBlend) : (d > s.FlatRadius ? 1f : 0f);
        return height * mask;
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}

/*
 * Checks the generated geometry of props, dunes, roads, the circuit, cacti and the garage room.
 * General rules such as finite vertices, outward winding and closed surfaces go through
 * MeshChecks, and a table of named factories feeds each prop to the same test. The other tests
 * compare a mesh with the function or path it was built from: sampled heights, road widths,
 * distances along the track. Builders are called with fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Content.Props;
using DriftGarage.Content.Terrain;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Content;

public class PropMeshTests
{
    /// <summary>
    /// Holds factories rather than meshes, so a mesh is built inside the test case that asks for it
    /// and a builder that throws fails only the cases using it. The keys double as the test data,
    /// and the exemption list and SolidPropsAreClosed refer to them by name.
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> Props = new()
    {
        ["Ground"] = () => PropMeshes.Ground(100f, 4f),
        ["Ramp"] = () => PropMeshes.Ramp(),
        ["Rock"] = () => PropMeshes.Rock(5),
        ["Cone"] = () => PropMeshes.Cone(),
        ["Kerb"] = () => PropMeshes.Kerb(),
        ["ConcreteBarrier"] = () => PropMeshes.ConcreteBarrier(),
        ["TyreWall"] = () => PropMeshes.TyreWall(4f, 2),
        ["Sign"] = () => PropMeshes.Sign(),
        ["CheckpointRing"] = () => PropMeshes.CheckpointRing(),
        ["CheckpointArch"] = () => PropMeshes.CheckpointArch(),
        ["StartGate"] = () => PropMeshes.StartGate(),
        ["Tree"] = () => PropMeshes.Tree(2),
        ["PineTree"] = () => PropMeshes.Tree(2, pine: true),
        ["CrossedBillboard"] = () => PropMeshes.CrossedBillboard(),
        ["BillboardQuad"] = () => PropMeshes.BillboardQuad(),
        ["GroundQuad"] = () => PropMeshes.GroundQuad(),
        ["Turntable"] = () => PropMeshes.Turntable(),
        ["Cactus"] = () => CactusBuilder.Build(4).Intact,
        ["CactusFar"] = () => CactusBuilder.Build(4).Far!,
        ["CactusArm"] = () => CactusBuilder.Build(4).Pieces[^1].Mesh,
        ["Garage"] = () => GarageRoom.Build().Mesh,
        ["Wheel"] = () => WheelBuilder.Build(new WheelSpec(0.33f, 0.22f)),
        ["Road"] = () => RibbonBuilder.Road([new(0f, 0f, 0f), new(5f, 0f, 20f), new(-10f, 0f, 40f)], 6f, 5f, closed: false),
        ["Dunes"] = () => new Heightfield(new HeightfieldSettings { Size = 120f, Resolution = 24 }).BuildMesh(),
    };

    public static TheoryData<string> PropNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Props.Keys)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PropNames))]
    public void PropsAreWoundOutwardWithUnitNormalsAndStandOnTheGround(string name)
    {
        var mesh = Props[name]();
        Assert.True(MeshChecks.TriangleCount(mesh) > 0);
        Assert.True(MeshChecks.AllFinite(mesh));
        Assert.Empty(MeshChecks.WindingDisagreements(mesh));
        Assert.Equal(mesh.VertexCount, mesh.TangentsSpan.Length);
        // The named props are exempt because they need not stand on y = 0. The rest may reach up
        // to 0.35 m into the ground but may not float more than 1 cm above it.
        if (name is not ("CheckpointRing" or "BillboardQuad" or "Road" or "Dunes" or "Ground" or "GroundQuad" or "CactusArm"))
        {
            Assert.InRange(mesh.Bounds.Min.Y, -0.35f, 0.01f);
        }
    }

    [Theory]
    [InlineData("Rock")]
    [InlineData("CheckpointRing")]
    [InlineData("Ramp")]
    public void SolidPropsAreClosed(string name)
    {
        // Edges are matched by position, not by vertex index, so vertices doubled for hard normals
        // or texture seams do not count as holes. Only submesh 0 is examined.
        var mesh = Props[name]();
        Assert.Equal(0, MeshChecks.UnmatchedDirectedEdges(mesh, 0));
    }

    /// <summary>
    /// The cases cover a corner piece, pieces on an outer side, a resolution that does not divide
    /// evenly (42 cells over 4 chunks is 10.5 each) and a single chunk that is the whole field.
    /// </summary>
    [Theory]
    [InlineData(40, 4, 0, 0)]
    [InlineData(40, 4, 3, 2)]
    [InlineData(42, 4, 1, 3)]
    [InlineData(24, 1, 0, 0)]
    public void CoarseDunePiecesKeepTheirBorderAndCoverTheSameGround(int resolution, int chunks, int x, int z)
    {
        var field = new Heightfield(new HeightfieldSettings { Size = 200f, Resolution = resolution, Seed = 5, Amplitude = 6f });
        var full = field.BuildChunk(x, z, chunks);
        var coarse = field.BuildCoarseChunk(x, z, chunks);

        Assert.True(MeshChecks.TriangleCount(coarse) < MeshChecks.TriangleCount(full) * 0.6f);
        Assert.Empty(MeshChecks.WindingDisagreements(coarse));
        var area = GroundArea(full);
        // Equal area seen from above shows that thinning left no hole and no overlap: a hole would
        // lower the sum, an overlap would raise it. The 0.01% slack is for float summing.
        Assert.InRange(GroundArea(coarse), area * 0.9999f, area * 1.0001f);
        foreach (var v in coarse.VerticesSpan)
        {
            // Thinning may drop vertices but not move them off the field's surface.
            Assert.Equal(v.Y, field.SampleHeight(v.X, v.Z), 4);
        }

        // Every border point of the full piece is a corner of the coarse one: the neighbours meet without a crack.
        var box = full.Bounds;
        // Both meshes are measured against the full piece's box, so a coarse piece that had shrunk
        // would lose border points instead of matching its own smaller outline.
        var border = Border(full, box);
        Assert.NotEmpty(border);
        Assert.Equal(border, Border(coarse, box));
    }

    /// <summary>
    /// Collects the vertices within 1 mm of any of the box's four sides in x and z, rounded to the
    /// millimetre. The sorted set drops duplicates and fixes the order, so two meshes compare equal
    /// however their vertices are arranged.
    /// </summary>
    private static SortedSet<(float, float, float)> Border(Mesh mesh, DriftGarage.Platform.Engine.Bounds box)
    {
        var set = new SortedSet<(float, float, float)>();
        foreach (var v in mesh.VerticesSpan)
        {
            if (MathF.Abs(v.X - box.Min.X) < 1e-3f || MathF.Abs(v.X - box.Max.X) < 1e-3f || MathF.Abs(v.Z - box.Min.Z) < 1e-3f || MathF.Abs(v.Z - box.Max.Z) < 1e-3f)
            {
                set.Add((MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3)));
            }
        }

        return set;
    }

    /// <summary>
    /// Sums the triangles' areas projected onto the ground, ignoring height, so a coarse and a fine
    /// version of the same dunes agree. Corners at (0, 0), (5, 0) and (0, 5) give |5 × 5 − 0 × 0| ×
    /// 0.5 = 12.5. The absolute value is taken per triangle, so overlaps add up rather than cancel.
    /// </summary>
    private static float GroundArea(Mesh mesh)
    {
        var vs = mesh.VerticesSpan;
        var tris = mesh.GetTrianglesSpan(0);
        var area = 0f;
        for (var t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = vs[tris[t]], b = vs[tris[t + 1]], c = vs[tris[t + 2]];
            area += MathF.Abs(((b.X - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (b.Z - a.Z))) * 0.5f;
        }

        return area;
    }

    [Fact]
    public void HeightfieldSamplesMatchTheMeshItDraws()
    {
        var field = new Heightfield(new HeightfieldSettings { Size = 200f, Resolution = 40, Seed = 9, FlatRadius = 30f, FlatBlend = 20f });
        var mesh = field.BuildMesh();
        foreach (var v in mesh.VerticesSpan)
        {
            Assert.Equal(v.Y, field.SampleHeight(v.X, v.Z), 4);
        }

        // Between the vertices the sample follows the very triangle the renderer draws there.
        var tris = mesh.GetTrianglesSpan(0);
        var vs = mesh.VerticesSpan;
        var rng = new Random(3);
        for (var k = 0; k < 300; k++)
        {
            // Points stay within ±95 m, clear of the edge of the 200 m field, and the fixed random
            // seed repeats the same 300 on each run.
            var p = new Vector2((float)(rng.NextDouble() * 190) - 95f, (float)(rng.NextDouble() * 190) - 95f);
            var found = false;
            for (var t = 0; t < tris.Length && !found; t += 3)
            {
                Vector3 a = vs[tris[t]], b = vs[tris[t + 1]], c = vs[tris[t + 2]];
                var (w0, w1, w2) = Barycentric(new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z), p);
                // The small negative margin lets a point on a shared edge belong to one of its
                // triangles; with a strict zero, rounding could leave it in neither.
                if (w0 >= -1e-5f && w1 >= -1e-5f && w2 >= -1e-5f)
                {
                    // The barycentric weights blend the three corner heights into the height of
                    // the flat triangle at p. A smooth interpolation over the cell would drift
                    // away from this.
                    Assert.Equal((w0 * a.Y) + (w1 * b.Y) + (w2 * c.Y), field.SampleHeight(p.X, p.Y), 3);
                    var n = field.SampleNormal(p.X, p.Y);
                    // A dot product above 0.999 allows roughly 2.5° between the sampled normal and
                    // the triangle's own.
                    Assert.True(Vector3.Dot(n, Vector3.Normalize(Vector3.Cross(b - a, c - a))) > 0.999f);
                    found = true;
                }
            }

            Assert.True(found, $"no triangle under {p}");
        }

        Assert.Equal(0f, field.SampleHeight(5f, -8f), 5); // inside the flat spawn area
        Assert.True(mesh.Bounds.Size.Y > 1f, "the dunes are flat");
        // Both points are at or beyond the +X edge, so they must read the same border height
        // exactly.
        Assert.Equal(field.SampleHeight(100f, 20f), field.SampleHeight(500f, 20f)); // clamped outside
    }

    [Fact]
    public void HeightfieldIsDeterministicPerSeedAndChunksJoinWithoutCracks()
    {
        var settings = new HeightfieldSettings { Size = 160f, Resolution = 32, Seed = 4 };
        var a = new Heightfield(settings);
        var b = new Heightfield(settings);
        var c = new Heightfield(settings with { Seed = 5 });
        var differs = false;
        // 32 cells have 33 grid points per side, hence the inclusive limit.
        for (var j = 0; j <= 32; j++)
        {
            for (var i = 0; i <= 32; i++)
            {
                Assert.Equal(a.HeightAt(i, j), b.HeightAt(i, j));
                // One height differing by more than 1 cm is enough to show that the seed matters.
                differs |= MathF.Abs(a.HeightAt(i, j) - c.HeightAt(i, j)) > 0.01f;
            }
        }

        Assert.True(differs);

        // Vertices on a shared chunk border are identical, so the pieces meet exactly.
        var left = a.BuildChunk(0, 1, 4);
        var right = a.BuildChunk(1, 1, 4);
        var border = left.Bounds.Max.X;
        // The comparison with the border is exact: a vertex off by a single rounding step drops
        // out of the array, and the checks below then fail.
        var leftEdge = left.Vertices.Where(v => v.X == border).OrderBy(v => v.Z).ToArray();
        var rightEdge = right.Vertices.Where(v => v.X == border).OrderBy(v => v.Z).ToArray();
        // 32 cells over 4 chunks make 8 cells per piece, so 9 vertices along its side.
        Assert.Equal(9, leftEdge.Length);
        Assert.Equal(leftEdge, rightEdge);
    }

    [Fact]
    public void RoadRibbonKeepsItsWidthAndMeasuresUvInMetres()
    {
        var path = new List<Vector3> { new(0f, 0f, 0f), new(0f, 0f, 30f), new(30f, 0f, 60f) };
        var mesh = RibbonBuilder.Road(path, 8f, 4f, closed: false, lift: 0f);
        var v = mesh.VerticesSpan;
        var uv = mesh.UVSpan;

        // Rows are (left, right) pairs; on the straight the pair is the road's width apart and across it.
        Assert.Equal(8f, Vector3.Distance(v[0], v[1]), 3);
        // Driving towards +Z, left is −X, and half of the 8 m width is 4.
        Assert.Equal(new Vector3(-4f, 0f, 0f), v[0]);
        Assert.Equal(0f, uv[0].X);
        Assert.Equal(1f, uv[1].X);
        var length = 30f + MathF.Sqrt(1800f);
        // V counts distance along the path divided by the 4 m tile. The legs are 30 and √(30² +
        // 30²) ≈ 42.43 m, so the last row has V ≈ 72.43 / 4 ≈ 18.11.
        Assert.Equal(length / 4f, uv[^1].Y, 3);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));

        // At the bend the mitred corner keeps the strip's width measured square to each leg.
        var corner = v[2];
        var legDirection = Vector3.Normalize(new Vector3(30f, 0f, 30f));
        var offsetFromCentre = corner - path[1];
        // The 2D cross product with a unit direction is the distance square to the leg. The corner
        // itself lies further out: the path turns 45°, so the mitre is 4 / cos 22.5° ≈ 4.33 m from
        // the centre, yet 4 m from the leg.
        var square = MathF.Abs((offsetFromCentre.X * legDirection.Z) - (offsetFromCentre.Z * legDirection.X));
        Assert.Equal(4f, square, 2);

        // A draped road follows the ground plus its lift.
        var draped = RibbonBuilder.Road(path, 8f, 4f, closed: false, height: (x, z) => (x * 0.1f) + 2f, lift: 0.05f, acrossSegments: 4);
        foreach (var p in draped.VerticesSpan)
        {
            // The ground is evaluated at the vertex's own x, so points across the road follow a
            // side slope: at x = 4 the height is 0.4 + 2 + 0.05 = 2.45.
            Assert.Equal((p.X * 0.1f) + 2.05f, p.Y, 4);
        }
    }

    [Fact]
    public void ClosedTrackLoopsSeamlesslyAndPosesFaceAlongIt()
    {
        var track = TrackSpline.Circuit();
        Assert.InRange(track.Length, 900f, 2000f);
        Assert.True(Vector3.Distance(track.PointAt(0f), track.PointAt(track.Length)) < 1e-3f);
        // Distances wrap in both directions, so a negative one counts back from the end of the
        // lap.
        Assert.True(Vector3.Distance(track.PointAt(-10f), track.PointAt(track.Length - 10f)) < 1e-2f);

        var points = track.SamplePoints(5f);
        // A closed loop has as many gaps as points, because the last point connects back to the
        // first; the modulo below closes that gap.
        var spacing = track.Length / points.Count;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Vector3.Distance(points[i], points[(i + 1) % points.Count]);
            // Straight-line distance is at most the distance along the curve, so bends bring it
            // below the spacing; that is why the lower limit has more slack.
            Assert.InRange(d, spacing * 0.9f, spacing * 1.02f);
        }

        var ribbon = RibbonBuilder.Road(points, 12f, 10f, closed: true);
        var v = ribbon.VerticesSpan;
        // The last row repeats the positions of the first, which closes the strip without a gap.
        Assert.Equal(v[0], v[^2]);
        Assert.Equal(v[1], v[^1]);

        var (position, rotation) = track.PoseAt(200f, 3f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Dot(forward, track.TangentAt(200f)) > 0.999f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // Projecting the offset onto the pose's own right axis shows both its size and its side: a
        // shift to the left would give −3.
        Assert.Equal(3f, Vector3.Dot(position - track.PointAt(200f), right), 3);
    }

    [Fact]
    public void CircuitKerbsLineTheRoadEdgesInBendsOnly()
    {
        var track = TrackSpline.Circuit();
        var kerbs = CircuitBuilder.Kerbs(track, roadWidth: 12f, kerbWidth: 1.2f);
        Assert.Empty(MeshChecks.WindingDisagreements(kerbs));
        var vertices = kerbs.Vertices;

        // The middle of the main straight (through the origin) has no kerbs; the hairpin has them.
        Assert.DoesNotContain(vertices, v => Vector3.Distance(v, Vector3.Zero) < 30f);
        Assert.Contains(vertices, v => Vector3.Distance(v, new Vector3(75f, 0f, 200f)) < 12f);

        // Every kerb vertex sits on a road edge: between 6 and 7.2 m from the centreline (more at a mitre).
        var centre = track.SamplePoints(0.5f);
        // Checks one vertex in seven, as each check scans centreline points spaced 0.5 m apart
        // around the whole lap.
        foreach (var v in vertices.Where((_, i) => i % 7 == 0))
        {
            // Measured in plan, so the kerb's height does not add to the distance. The gap between
            // centreline samples adds little: 0.25 m along at 6 m out gives about 6.005.
            var nearest = centre.Min(c => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(v.X, v.Z)));
            Assert.InRange(nearest, 5.9f, 7.6f);
        }

        var poses = CircuitBuilder.Poses(track, -9f, 10f);
        // The division is truncated, so a lap of 1234 m would give 123 poses.
        Assert.Equal((int)(track.Length / 10f), poses.Count);
        Assert.All(poses, p => Assert.Equal(1f, p.Rotation.Length(), 4));
    }

    [Fact]
    public void CactusPiecesRebuildThePlantAndShowFleshWhereBroken()
    {
        var cactus = CactusBuilder.Build(6);
        Assert.True(cactus.Pieces.Count >= 3);
        var intact = cactus.Intact.Bounds;
        // The union starts from a real piece's box, so no point outside the pieces, such as the
        // origin of an empty box, can widen it.
        var union = cactus.Pieces[0].Mesh.Bounds;
        foreach (var piece in cactus.Pieces)
        {
            union.Encapsulate(piece.Mesh.Bounds);
            Assert.True(intact.Contains(piece.Center));
            // Each piece must show the flesh colour somewhere, while the intact plant checked
            // below must not show it at all.
            Assert.Contains(piece.Mesh.Colors, c => c == CactusBuilder.Flesh);
        }

        // Opposite corners of the two boxes may differ by up to 15 cm, so the pieces together fill
        // about the same space as the whole plant.
        Assert.True(Vector3.Distance(intact.Min, union.Min) < 0.15f && Vector3.Distance(intact.Max, union.Max) < 0.15f);
        Assert.DoesNotContain(cactus.Intact.Colors, c => c == CactusBuilder.Flesh);
        Assert.Equal(0f, cactus.Pieces[0].Mesh.Bounds.Min.Y, 3); // the stump stays rooted
        Assert.Equal(CactusBuilder.Build(6).Intact.Vertices, cactus.Intact.Vertices);
    }

    [Fact]
    public void GarageRoomFacesInwardsAndLightsHangUnderTheCeiling()
    {
        var room = GarageRoom.Build(12f, 4f, 10f, 2, 3);
        // Two by three lights make six; the next check keeps them within 1 m below the 4 m
        // ceiling.
        Assert.Equal(6, room.LightPositions.Count);
        Assert.All(room.LightPositions, p => Assert.InRange(p.Y, 3f, 4f));
        var mesh = room.Mesh;
        var centre = new Vector3(0f, 2f, 0f);
        foreach (var submesh in new[] { GarageRoom.FloorSubmesh, GarageRoom.WallSubmesh, GarageRoom.CeilingSubmesh })
        {
            var tris = mesh.GetTrianglesSpan(submesh);
            Assert.False(tris.IsEmpty);
            for (var t = 0; t < tris.Length; t += 3)
            {
                var n = MeshChecks.FaceNormal(mesh, tris[t], tris[t + 1], tris[t + 2]);
                // The normal must point towards the middle of the room. Only the sign counts, so
                // it need not have unit length, and any corner of the triangle would give the same
                // answer because all three lie in its plane.
                Assert.True(Vector3.Dot(n, centre - mesh.VerticesSpan[tris[t]]) > 0f, "a room surface faces away from the inside");
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, float.NaN)]
    public void NonsenseSizesGiveSmallValidMeshesInsteadOfFailing(float size, float tile)
    {
        var ground = PropMeshes.Ground(size, tile);
        Assert.True(MeshChecks.AllFinite(ground));
        // The first two points coincide and the third is NaN, so no leg with a usable direction
        // remains and the road must come out empty.
        var road = RibbonBuilder.Road([new(0f, 0f, 0f), new(0f, 0f, 0f), new(float.NaN, 0f, 1f)], 4f, tile, closed: true);
        Assert.Equal(0, road.VertexCount);
        var field = new Heightfield(new HeightfieldSettings { Size = size, Resolution = -3 });
        Assert.True(MeshChecks.AllFinite(field.BuildMesh()));
    }

    /// <summary>
    /// Weights of a, b and c at p, adding up to 1; a negative one means p lies outside. For a = (0,
    /// 0), b = (4, 0), c = (0, 4) and p = (1, 1), d is 16 and the weights are 0.5, 0.25 and 0.25. A
    /// triangle with no area makes d zero, and the infinite or NaN weights then fail the caller's
    /// inside test.
    /// </summary>
    private static (float, float, float) Barycentric(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var d = ((b.Y - c.Y) * (a.X - c.X)) + ((c.X - b.X) * (a.Y - c.Y));
        var w0 = (((b.Y - c.Y) * (p.X - c.X)) + ((c.X - b.X) * (p.Y - c.Y))) / d;
        var w1 = (((c.Y - a.Y) * (p.X - c.X)) + ((a.X - c.X) * (p.Y - c.Y))) / d;
        return (w0, w1, 1f - w0 - w1);
    }
}

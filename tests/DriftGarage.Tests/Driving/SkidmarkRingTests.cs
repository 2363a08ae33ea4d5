/*
 * Pins down how skid samples become scored drift, stored sections and a drawn strip. Tests feed
 * samples to the manager held by SkidmarkWorld, passing each returned index back in to continue a
 * trail, or −1 to begin one. Scores and stored sections can be read straight after a sample, but
 * the mesh only after the runner has stepped. The last test overfills the 1024-slot store to check
 * which sections are still drawn.
 */
using System.Numerics;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Driving;

public sealed class SkidmarkRingTests : IDisposable
{
    private readonly SkidmarkWorld _world = new();

    private Torq_Skidmarks Marks => _world.Marks;

    /// <summary>
    /// Read through the filter on each use, so the checks see the mesh it currently holds.
    /// </summary>
    private Mesh MarkMesh => Marks.GetComponent<MeshFilter>()!.SharedMesh!;

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.3f, false, 0.3f)]
    [InlineData(0.31f, true, 0.31f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1.7f, true, 1f)]
    [InlineData(-0.2f, false, null)]
    [InlineData(-0.5f, true, null)]
    public void StrongSkidsScoreAndMarksKeepTheirClampedIntensity(float intensity, bool scores, float? stored)
    {
        // Scoring and storing are decided separately: −0.5 scores although no mark is kept, while
        // 0 is kept without scoring. The score needs more than 0.3, so 0.3 itself does not count,
        // and 1.7 is stored as 1.
        var index = Marks.AddSkidMark(new Vector3(1f, 0f, 2f), Vector3.UnitY, intensity, -1);

        Assert.Equal(scores ? 1 : 0, Marks.DriftCheck);
        if (stored is { } kept)
        {
            Assert.Equal(0, index);
            Assert.Equal(1, Marks.numMarks);
            Assert.Equal(kept, Marks.skidmarks![0].intensity);
            Assert.True(Marks.updated);
        }
        else
        {
            Assert.Equal(-1, index);
            Assert.Equal(0, Marks.numMarks);
            Assert.False(Marks.updated);
        }
    }

    [Fact]
    public void ATrailDrawsFromItsSecondSectionAndItsFirstSegmentHasNoLength()
    {
        var up = Vector3.UnitY;
        var first = Marks.AddSkidMark(new Vector3(0f, 0f, 0f), up, 0.4f, -1);
        _world.Runner.Step();
        // A lone section has no predecessor to join up with, so there is nothing to draw yet.
        Assert.Equal(0, MarkMesh.VertexCount);

        var second = Marks.AddSkidMark(new Vector3(0f, 0f, 1f), up, 0.6f, first);
        Marks.AddSkidMark(new Vector3(0f, 0f, 3f), up, 0.8f, second);
        _world.Runner.Step();

        // Driving along +z on flat ground the strip's sideways direction is −x (left), half a width each way.
        var w = Marks.markWidth * 0.5f;
        var lift = Marks.groundOffset;
        // Two quads of four corners each: start left, start right, end left, end right. The first
        // quad starts and ends at z = 1 instead of starting at 0, while the second runs from z = 1
        // to 3.
        Vector3[] vertices =
        [
            new(-w, lift, 1f), new(w, lift, 1f), new(-w, lift, 1f), new(w, lift, 1f),
            new(-w, lift, 1f), new(w, lift, 1f), new(-w, lift, 3f), new(w, lift, 3f),
        ];
        Assert.Equal(vertices, MarkMesh.Vertices);
        Assert.All(MarkMesh.Normals, n => Assert.Equal(up, n));
        Assert.All(MarkMesh.Tangents, t => Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), t));
        // Alpha carries the intensity of each end. The first quad still fades from 0.4 to 0.6, so
        // its start belongs to the first section even though its corners sit at the second.
        Assert.Equal([0.4f, 0.4f, 0.6f, 0.6f, 0.6f, 0.6f, 0.8f, 0.8f], MarkMesh.Colors.Select(c => c.A));
        Assert.All(MarkMesh.Colors, c => Assert.Equal((0f, 0f, 0f), (c.R, c.G, c.B)));
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f), new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)], MarkMesh.UV);
        // Two triangles per quad, with the same pattern shifted by 4 for the second: 0, 2, 1
        // becomes 4, 6, 5.
        Assert.Equal([0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5], MarkMesh.Triangles);
    }

    [Fact]
    public void TheMeshIsRebuiltOnlyInFramesThatAddedSections()
    {
        var last = Marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1);
        Marks.AddSkidMark(Vector3.UnitZ, Vector3.UnitY, 0.5f, last);
        _world.Runner.Step();
        var version = MarkMesh.Version;

        _world.Runner.Step(3);

        Assert.Equal(version, MarkMesh.Version);
        // Two sections make one quad; the count shows that the idle frames did not empty the mesh.
        Assert.Equal(4, MarkMesh.VertexCount);
    }

    // One trail, section i at z = i / 2. Section 1024 lands in slot 0; a section counts only while its
    // predecessor's index is strictly above numMarks − 1024, so the ring shows 1022 quads once full.
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(1023, 1022, 1)]
    [InlineData(1024, 1022, 2)]
    [InlineData(1025, 1022, 1024)]
    [InlineData(2053, 1022, 2048)]
    public void TheRingOverwritesItsOldestSlotAndDropsSegmentsWhosePredecessorIsGone(int sections, int quads, int firstQuadEndsAt)
    {
        var last = -1;
        for (var i = 0; i < sections; i++)
        {
            last = Marks.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, 0.5f, last);
        }

        // Stepping once after the whole trail means the mesh is built from the final ring only.
        _world.Runner.Step();

        Assert.Equal(sections, Marks.numMarks);
        // The returned index is a running number that keeps growing past 1024; only the slot
        // wraps.
        Assert.Equal(sections - 1, last);
        Assert.Equal(1024, Marks.skidmarks!.Length);
        // For 2053 sections a predecessor must be above 2053 − 1024 = 1029, so sections 1031 to
        // 2052 are drawn: 1022 quads.
        Assert.Equal(4 * quads, MarkMesh.VertexCount);
        Assert.Equal(6 * quads, MarkMesh.GetIndexCount(0));

        // Quads come in slot order: the first one ends at the section held by the lowest slot that counts.
        Assert.Equal(firstQuadEndsAt * 0.5f, MarkMesh.VerticesSpan[2].Z);
        // Section 2052 sits in slot 2052 − 2048 = 4.
        var newest = (sections - 1) % 1024;
        Assert.Equal((sections - 1) * 0.5f, Marks.skidmarks[newest].pos.Z);
    }
}

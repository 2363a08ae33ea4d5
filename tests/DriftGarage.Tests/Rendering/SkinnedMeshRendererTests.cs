/*
 * Checks skinning on the CPU, with BakeMesh writing the posed vertices into a mesh the caller
 * supplies and DrawnMesh giving the mesh that is drawn. Rig builds two unit boxes, each bound
 * rigidly to its own bone under one root, so the expected place of any vertex follows from a
 * single bone. Each test poses the bones or the root first, then bakes and compares with the bind
 * pose. The last test watches the mesh version to see when the pose is worked out again.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>Two boxes side by side: vertices of the left one follow bone 0, the right one bone 1.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Left, Transform Right, Mesh Mesh) Rig()
    {
        var left = PrimitiveMeshes.Box(Vector3.One);
        var count = left.VertexCount;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var weights = new List<BoneWeight>();
        for (var side = 0; side < 2; side++)
        {
            // The boxes are centred at x = −1 and x = 1, the same places the bones get below.
            var offset = new Vector3(side == 0 ? -1f : 1f, 0f, 0f);
            foreach (var v in left.VerticesSpan)
            {
                vertices.Add(v + offset);
                weights.Add(BoneWeight.Rigid(side));
            }

            normals.AddRange(left.NormalsSpan);
            foreach (var i in left.GetTrianglesSpan(0))
            {
                // Indices of the second box are shifted past the first box's vertices; without
                // this both sets of triangles would use the left box.
                triangles.Add(i + (side * count));
            }
        }

        var mesh = new Mesh("Rig");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        mesh.SetBoneWeights(weights.ToArray());

        var root = new GameObject("Root");
        var leftBone = new GameObject("Left").Transform;
        var rightBone = new GameObject("Right").Transform;
        leftBone.SetParent(root.Transform, false);
        rightBone.SetParent(root.Transform, false);

        // Bind pose: bones at their boxes' centres.
        leftBone.LocalPosition = new Vector3(-1f, 0f, 0f);
        rightBone.LocalPosition = new Vector3(1f, 0f, 0f);
        // Each bind pose is the inverse of its bone's rest position: the left bone sits at −1, so
        // its matrix moves by +1 and brings the box's centre to the bone's origin. Bone and bind
        // pose then cancel out at rest.
        mesh.BindPoses = [Matrix4x4.CreateTranslation(1f, 0f, 0f), Matrix4x4.CreateTranslation(-1f, 0f, 0f)];
        var renderer = root.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = mesh;
            // The order of the bones must match the indices in the weights and the order of the
            // bind poses.
            r.Bones = [leftBone, rightBone];
        });
        return (renderer, leftBone, rightBone, mesh);
    }

    [Fact]
    public void BakeInTheBindPoseReproducesTheMesh()
    {
        var (renderer, _, _, mesh) = Rig();
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        Assert.Equal(mesh.VertexCount, baked.VertexCount);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Compared with a tolerance because the vertices pass through matrix products.
            Assert.True(Vector3.Distance(mesh.VerticesSpan[i], baked.VerticesSpan[i]) < 1e-4f);
        }

        Assert.Equal(mesh.GetTrianglesSpan(0).ToArray(), baked.GetTrianglesSpan(0).ToArray());
    }

    [Fact]
    public void EachVertexFollowsItsBone()
    {
        var (renderer, left, right, mesh) = Rig();
        right.LocalPosition += new Vector3(0f, 2f, 0f);
        right.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        // Rig adds the left box first, so the first half of the vertices belongs to bone 0.
        var half = mesh.VertexCount / 2;
        for (var i = 0; i < half; i++)
        {
            Assert.True(Vector3.Distance(mesh.VerticesSpan[i], baked.VerticesSpan[i]) < 1e-4f, "the left box did not move");
        }

        for (var i = half; i < mesh.VertexCount; i++)
        {
            // Subtracting (1, 0, 0) does by hand what the right bone's bind pose does: (1.5, 0.5,
            // 0) becomes (0.5, 0.5, 0) in the bone's space, and the bone then turns and lifts it.
            // The root is at the origin, so world space and the renderer's space are the same
            // here.
            var expected = right.TransformPoint(mesh.VerticesSpan[i] - new Vector3(1f, 0f, 0f));
            Assert.True(Vector3.Distance(expected, baked.VerticesSpan[i]) < 1e-4f, $"vertex {i}");
            // A normal is a direction, so it takes the bone's rotation but not its position.
            var expectedNormal = right.TransformDirection(mesh.NormalsSpan[i]);
            Assert.True(Vector3.Distance(expectedNormal, baked.NormalsSpan[i]) < 1e-4f, $"normal {i}");
        }

        // The right box is now centred at y = 2 and reaches 2.5, whereas the bounds of the rest
        // pose end at 0.5.
        Assert.True(baked.Bounds.Max.Y > 2f, "bounds follow the pose");
        _ = left;
    }

    [Fact]
    public void BakedPoseIsInTheRenderersSpace()
    {
        var (renderer, _, _, mesh) = Rig();
        // Moving the root carries both bones along; a bake in world space would come out shifted
        // by 5 and turned.
        renderer.Transform.Position = new Vector3(5f, 0f, 0f);
        renderer.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        // Bones moved with their parent, so nothing is deformed relative to the renderer.
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(mesh.VerticesSpan[i], baked.VerticesSpan[i]) < 1e-4f);
        }
    }

    [Fact]
    public void WithoutWeightsTheMeshIsBakedAsItIs()
    {
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var renderer = new GameObject("Plain").AddComponent<SkinnedMeshRenderer>(r => r.SharedMesh = mesh);
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        Assert.Equal(mesh.VerticesSpan.ToArray(), baked.VerticesSpan.ToArray());
        // With nothing to skin, the shared mesh itself is drawn and no posed copy is made.
        Assert.Same(mesh, renderer.DrawnMesh);
    }

    [Fact]
    public void DrawnPoseIsRebuiltOnlyWhenABoneMoves()
    {
        var (renderer, _, right, _) = Rig();
        var first = renderer.DrawnMesh!;
        // The version is saved as a number because the mesh object is reused, so comparing objects
        // could not show a rebuild.
        var version = first.Version;

        Assert.Equal(version, renderer.DrawnMesh!.Version);
        // Moving a bone is enough; the next read of DrawnMesh notices it.
        right.LocalPosition += Vector3.UnitY;
        Assert.NotEqual(version, renderer.DrawnMesh!.Version);
        Assert.Same(first, renderer.DrawnMesh);
    }
}

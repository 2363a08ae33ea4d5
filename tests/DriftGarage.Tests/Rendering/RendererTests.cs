/*
 * Checks the state a mesh renderer holds and the volumes used to decide what is drawn. The first
 * tests cover ownership: reading Material, Materials or Mesh swaps the shared object for a private
 * copy, while the Shared properties give access without copying. Property blocks are copied on the
 * way in, and clones keep slots and overrides apart. The rest compute world bounds and build
 * frusta from a camera and a projector, then test boxes inside and outside them.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    private static MeshRenderer MakeRenderer(params Material?[] materials)
    {
        var go = new GameObject("Car");
        go.AddComponent<MeshFilter>(f => f.SharedMesh = PrimitiveMeshes.Box(new Vector3(2f, 1f, 4f)));
        return go.AddComponent<MeshRenderer>(r => r.SharedMaterials = materials);
    }

    [Fact]
    public void MaterialGivesThisRendererItsOwnCopyOnce()
    {
        var shared = new Material { Name = "Paint", Color = Color.Red };
        var a = MakeRenderer(shared);
        var b = MakeRenderer(shared);

        // The first read makes the copy and puts it in the slot, which is why SharedMaterial
        // returns the same object afterwards.
        var own = a.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        // The second renderer still points at the shared material, so painting one car leaves the
        // other alone.
        Assert.Same(shared, b.SharedMaterial);

        // A material set through Material is the renderer's own: it comes back unchanged.
        var set = new Material { Name = "Set" };
        a.Material = set;
        Assert.Same(set, a.Material);
    }

    [Fact]
    public void MaterialsCopiesEverySlotAndLeavesTheSharedArrayAlone()
    {
        var body = new Material { Name = "Body" };
        var glass = new Material(Material.ShaderTransparent) { Name = "Glass" };
        var renderer = MakeRenderer(body, glass);

        var shared = renderer.SharedMaterials;
        // The array handed out is a copy, so changing it has no effect until it is assigned back.
        shared[0] = null;
        Assert.Same(body, renderer.SharedMaterials[0]);

        // Reading the array fills every slot with a private copy, each keeping its shader.
        var own = renderer.Materials;
        Assert.Equal(2, renderer.MaterialCount);
        Assert.NotSame(body, own[0]);
        Assert.NotSame(glass, own[1]);
        Assert.Equal(Material.ShaderTransparent, own[1]!.ShaderName);
        Assert.Same(own[1], renderer.SharedMaterials[1]);
    }

    [Fact]
    public void PropertyBlockIsCopiedInAndAnEmptyOneClearsIt()
    {
        var material = new Material();
        var renderer = MakeRenderer(material);
        var shown = new Texture2D(2, 2) { Name = "shown" };
        var block = new MaterialPropertyBlock();
        block.SetTexture(Material.MainTextureProperty, shown);

        renderer.SetPropertyBlock(block);
        // Clearing the caller's block after the call shows that the renderer kept its own copy of
        // the values.
        block.SetTexture(Material.MainTextureProperty, null);

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.True(renderer.HasPropertyBlock);
        Assert.Same(shown, read.GetTexture(Material.MainTextureProperty));
        // The override lives on the renderer, so the material it draws with is not touched.
        Assert.Null(material.MainTexture);

        renderer.SetPropertyBlock(new MaterialPropertyBlock());
        // The block still holds the texture from the first read, so this also shows that reading
        // replaces old contents instead of adding to them.
        renderer.GetPropertyBlock(read);
        Assert.False(renderer.HasPropertyBlock);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void BoundsAreTheWorldBoxOfTheMovedMesh()
    {
        var renderer = MakeRenderer(new Material());
        renderer.Transform.Position = new Vector3(10f, 0f, 0f);
        // The turn is about Y, so the doubled Y scale stays in the height and only the x and z
        // extents trade places.
        renderer.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        renderer.Transform.LocalScale = new Vector3(1f, 2f, 1f);

        var bounds = renderer.Bounds;

        // The 2 × 1 × 4 box turned a quarter: 4 wide in x, 2 wide in z, doubled in height.
        Assert.Equal(10f, bounds.Center.X, 4);
        Assert.Equal(4f, bounds.Size.X, 4);
        Assert.Equal(2f, bounds.Size.Y, 4);
        Assert.Equal(2f, bounds.Size.Z, 4);
    }

    [Fact]
    public void ACloneHasItsOwnSlotsAndOverrides()
    {
        var shared = new Material { Name = "Paint" };
        var original = MakeRenderer(shared);
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.Green);
        original.SetPropertyBlock(block);

        // The clone is made while the block is set, then changed in both respects; the original
        // must keep its material and its override.
        var copy = GameObject.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;
        copy.SharedMaterial = new Material { Name = "Other" };
        copy.SetPropertyBlock(null);

        Assert.Same(shared, original.SharedMaterial);
        Assert.True(original.HasPropertyBlock);
        Assert.False(copy.HasPropertyBlock);
    }

    [Fact]
    public void MeshFilterMeshIsAnOwnCopyButSharedMeshIsNot()
    {
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var filter = new GameObject("f").AddComponent<MeshFilter>(f => f.SharedMesh = mesh);

        // As with Material, the first read replaces the filter's shared mesh with the copy, and
        // later reads return that copy.
        var own = filter.Mesh!;

        Assert.NotSame(mesh, own);
        Assert.Same(own, filter.SharedMesh);
        Assert.Same(own, filter.Mesh);
        Assert.Equal(mesh.VertexCount, own.VertexCount);
    }

    [Fact]
    public void FrustumKeepsWhatTheCameraSeesAndDropsTheRest()
    {
        // The projection depends on the screen's aspect ratio, so the size is fixed before the
        // matrices are read.
        Screen.Width = 1280;
        Screen.Height = 720;
        var camera = new GameObject("cam").AddComponent<Camera>(c => c.FarClipPlane = 100f);
        // View comes before projection because System.Numerics multiplies row vectors from the
        // left.
        var frustum = Frustum.FromViewProjection(camera.WorldToCameraMatrix * camera.ProjectionMatrix);

        Assert.True(frustum.Intersects(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 2f))), "a box the near plane cuts is kept");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)), "behind");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0f, 0f, 150f), Vector3.One)), "past the far plane");
        // At depth 10 an offset of 50 is a slope of 5, far outside the view; the next box, 14
        // across at depth 20, has a slope of only 0.7.
        Assert.False(frustum.Intersects(new Bounds(new Vector3(50f, 0f, 10f), Vector3.One)), "far to the right");
        Assert.True(frustum.Intersects(new Bounds(new Vector3(14f, 0f, 20f), Vector3.One)), "inside the right edge");
    }

    [Fact]
    public void ADownwardProjectorReachesTheGroundBelowItOnly()
    {
        var go = new GameObject("Projector");
        go.Transform.Position = new Vector3(0f, 0.4f, 0f);
        // A pitch of 90 degrees turns the forward axis straight down.
        go.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        var projector = go.AddComponent<Projector>(p =>
        {
            p.Orthographic = true;
            p.OrthographicSize = 1f;
            p.FarClipPlane = 2f;
        });
        // From a height of 0.4 with a far plane of 2, the volume ends at y = −1.6. The ground at 0
        // is inside, while the boxes at 1.5 and −3 lie beyond its two ends.
        var reach = Frustum.FromViewProjection(RenderModule.ProjectorViewProjection(projector));

        Assert.True(reach.Intersects(new Bounds(new Vector3(0f, 0f, 0f), new Vector3(1f, 0.01f, 1f))));
        Assert.False(reach.Intersects(new Bounds(new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f))), "above the projector");
        // The orthographic size of 1 is a half extent, so a box at x = 3 is clear of the side.
        Assert.False(reach.Intersects(new Bounds(new Vector3(3f, 0f, 0f), new Vector3(0.5f, 0.01f, 0.5f))), "beside the pool");
        Assert.False(reach.Intersects(new Bounds(new Vector3(0f, -3f, 0f), new Vector3(0.5f, 0.01f, 0.5f))), "past its far plane");
    }
}

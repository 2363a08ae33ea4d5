/*
 * Checks the three steps behind instanced drawing: building the key of an opaque draw, cutting an
 * ordered list of draws into runs of equal keys, and gathering blob shadows into an instance
 * buffer. The key tests build renderers over one shared material and compare what
 * RenderModule.OpaqueKeyOf returns. The run test feeds such keys and matching bounds to
 * OpaqueDrawOrder, then walks the resulting order with RenderModule.RunEnd. The blob test sets up
 * a real camera and compares each instance with matrices and positions worked out by hand.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

/// <summary>
/// Opaque draws become one instanced draw only when everything set per draw besides the matrices
/// and the colour is the same, and only when they follow each other in the picture-keeping order.
/// Blob shadows are gathered into one set of instances in registry order, each with its opacity.
/// </summary>
public sealed class InstancedDrawTests : IDisposable
{
    /// <summary>
    /// Blobs are put on this layer and the gathering mask is 1 &lt;&lt; 9, so a blob on another
    /// layer, such as 5, is masked out.
    /// </summary>
    private const int ShownLayer = 9;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets its own runner, and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessRunner _runner = new();
    private readonly Mesh _box = PrimitiveMeshes.Box(Vector3.One);
    /// <summary>
    /// Renderers start out with this one instance. The expected results hold only if writing
    /// through a renderer's Material leaves this shared one alone; otherwise a change to one
    /// renderer would show up in the other's key as well.
    /// </summary>
    private readonly Material _shared = new() { Name = "Shared" };

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Each row names a case of the switch in the test below and says whether the two keys must be
    /// equal. A name without a matching case would change nothing and simply compare two identical
    /// draws.
    /// </summary>
    public static TheoryData<string, bool> Variations => new()
    {
        { "moved", true },
        { "turned", true },
        { "scaled", true },
        { "mirrored", false },
        { "own material of another colour", true },
        { "own material with another texture", false },
        { "own material, glossier", false },
        { "own material, cut out", false },
        { "property block colour", true },
        { "property block texture", false },
        { "no shadows received", false },
        { "other lights", false },
        { "other mesh", false },
        { "other submesh", false },
    };

    [Theory]
    [MemberData(nameof(Variations))]
    public void OnlyDrawsThatDifferInTheirMatricesShareAnInstancedRun(string variation, bool shares)
    {
        // Both renderers start at the origin with the same mesh, material, submesh and lights, so
        // the one variation applied below is the sole difference between the two keys.
        var gpu = new GpuMesh(_box);
        var baseline = MakeRenderer("Baseline", Vector3.Zero);
        var other = MakeRenderer("Other", Vector3.Zero);
        var mesh = gpu;
        var submesh = 0;
        var lights = 0b01;
        switch (variation)
        {
            case "moved":
                other.Transform.Position = new Vector3(30f, 0f, 4f);
                break;
            case "turned":
                other.Transform.Rotation = Rotation.Euler(0f, 70f, 20f);
                break;
            case "scaled":
                other.Transform.LocalScale = new Vector3(2f, 3f, 0.5f);
                break;
            case "mirrored":
                // One negative axis makes the determinant of the matrix negative (-1 * 1 * 1 =
                // -1), which reverses the triangle winding. So this matrix change, unlike a move,
                // turn or positive scale, has to split the run.
                other.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                break;
            case "own material of another colour":
                // The renderer now has a different material object but the keys must still match,
                // so a key has to compare what the materials contain rather than which instance
                // they are.
                other.Material!.Color = new Color(1f, 0f, 0f, 1f);
                break;
            case "own material with another texture":
                other.Material!.MainTexture = new Texture2D(2, 2);
                break;
            case "own material, glossier":
                other.Material!.SetFloat(Material.GlossinessProperty, 0.8f);
                break;
            case "own material, cut out":
                other.Material!.SetFloat(Material.CutoffProperty, 0.5f);
                break;
            case "property block colour":
                var block = new MaterialPropertyBlock();
                block.SetColor(Material.ColorProperty, new Color(0f, 1f, 0f, 1f));
                other.SetPropertyBlock(block);
                break;
            case "property block texture":
                var textured = new MaterialPropertyBlock();
                textured.SetTexture(Material.MainTextureProperty, new Texture2D(2, 2));
                other.SetPropertyBlock(textured);
                break;
            case "no shadows received":
                other.ReceiveShadows = false;
                break;
            case "other lights":
                // The baseline key is built with 0b01 below, so one extra light bit is enough to
                // keep the draws apart.
                lights = 0b11;
                break;
            case "other mesh":
                mesh = new GpuMesh(PrimitiveMeshes.Sphere(0.5f, 8));
                break;
            case "other submesh":
                submesh = 1;
                break;
        }

        // The keys are built only after the switch, because the material, property block and draw
        // matrix are read at this point. The mesh, submesh and lights are passed in separately and
        // so can vary without touching the renderer.
        var a = RenderModule.OpaqueKeyOf(baseline, baseline.SlotMaterial(0)!, gpu, 0, baseline.DrawMatrix, 0b01);
        var b = RenderModule.OpaqueKeyOf(other, other.SlotMaterial(0)!, mesh, submesh, other.DrawMatrix, lights);

        Assert.Equal(shares, a.Equals(b));
    }

    /// <summary>Draws written "renderer@x" (a unit box at x); renderers of one letter share their key.</summary>
    [Theory]
    [InlineData("A@0 A@4 A@8", 1)]
    [InlineData("A@0 B@2 A@4 B@6", 2)]
    [InlineData("A@0 B@0 A@0", 3)]
    [InlineData("A@0 B@0.5 A@4 C@9 A@12", 3)]
    public void RunsAreTheStretchesOfOneKeyInTheOrderThatKeepsThePicture(string draws, int runs)
    {
        // In "A@0 B@2 A@4 B@6" no boxes touch, so the order becomes A A B B and gives two runs. In
        // "A@0 B@0 A@0" the boxes coincide, nothing may move and three runs remain. In the last
        // row A@4 and A@12 touch nothing and join A@0, leaving B and C as runs of their own.
        var gpu = new GpuMesh(_box);
        var byLetter = new Dictionary<char, MeshRenderer>();
        var items = draws.Split(' ');
        var keys = new RenderModule.OpaqueKey[items.Length];
        var bounds = new Bounds[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var letter = items[i][0];
            // A letter maps to one renderer however often it occurs. The renderer stays at the
            // origin; the position of a draw comes only from the model matrix made below.
            if (!byLetter.TryGetValue(letter, out var renderer))
            {
                renderer = MakeRenderer(letter.ToString(), Vector3.Zero);
                // A keeps the shared glossiness while other letters get one from their character
                // code, B 0.66 and C 0.67, so different letters have different keys.
                if (letter != 'A')
                {
                    renderer.Material!.SetFloat(Material.GlossinessProperty, letter / 100f);
                }

                byLetter[letter] = renderer;
            }

            // The text after "A@" is the x position. The invariant culture keeps "0.5" readable on
            // machines that write decimals with a comma.
            var model = Matrix4x4.CreateTranslation(float.Parse(items[i][2..], System.Globalization.CultureInfo.InvariantCulture), 0f, 0f);
            keys[i] = RenderModule.OpaqueKeyOf(renderer, renderer.SlotMaterial(0)!, gpu, 0, model, 0);
            // The bounds use the same matrix as the key, since the ordering decides from them
            // which draws touch.
            bounds[i] = Renderer.TransformBounds(_box.Bounds, model);
        }

        var order = new int[items.Length];
        // The order array is filled with indices into keys and bounds; those two arrays stay in
        // the sequence of the input text.
        new OpaqueDrawOrder().Order<RenderModule.OpaqueKey>(keys, bounds, 0.01f, order);
        var counted = 0;
        var drawn = 0;
        // RunEnd returns the exclusive end of the run that starts at i, and that end is where the
        // next run begins. It has to lie beyond i, or this loop would not finish.
        for (var i = 0; i < order.Length; i = RenderModule.RunEnd<RenderModule.OpaqueKey>(keys, order, i))
        {
            var end = RenderModule.RunEnd<RenderModule.OpaqueKey>(keys, order, i);
            for (var j = i; j < end; j++)
            {
                Assert.Equal(keys[order[i]], keys[order[j]]);
            }

            drawn += end - i;
            counted++;
        }

        Assert.Equal(runs, counted);
        // The run lengths must add up to the number of draws, so the runs cover the whole order
        // without a gap.
        Assert.Equal(items.Length, drawn);
    }

    [Fact]
    public void BlobShadowsTheViewShowsBecomeInstancesInRegistryOrderWhereTheyLie()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, -20f);
        camera.Transform.LookAt(Vector3.Zero);
        // Matrices here act on row vectors, so the view comes first and the projection second; the
        // model is multiplied in front of both further down.
        var viewProjection = camera.WorldToCameraMatrix * Camera.Perspective(60f, 16f / 9f, 0.3f, 200f);
        var frustum = Frustum.FromViewProjection(viewProjection);
        // Of the six blobs only "Near" and "Far" may come through. Each of the others fails for
        // one reason: z = -60 lies behind the camera at z = -20, layer 5 is not in the mask, an
        // opacity of 0 shows nothing, and a disabled component is skipped.
        var near = MakeBlob("Near", new Vector3(2f, 0f, 1f), 1.5f, 0.6f);
        MakeBlob("Behind the camera", new Vector3(0f, 0f, -60f), 1f, 0.6f);
        MakeBlob("On a hidden layer", new Vector3(1f, 0f, 0f), 1f, 0.6f).GameObject.Layer = 5;
        MakeBlob("Clear", new Vector3(-1f, 0f, 0f), 1f, 0f);
        MakeBlob("Switched off", new Vector3(-2f, 0f, 0f), 1f, 0.6f).Enabled = false;
        var far = MakeBlob("Far", new Vector3(-4f, 1f, 12f), 3f, 0.3f);
        far.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var instances = new InstanceBuffer();

        // The view shows only this test's layer: blobs other tests left behind stay out.
        var count = RenderModule.GatherBlobShadows(instances, viewProjection, frustum, 1 << ShownLayer, Bounds.FromMinMax(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f)));

        Assert.Equal(2, count);
        // The opacity travels in W of the instance colour. The sequence 0.6, 0.3 also pins the
        // order, because "Near" was created before "Far".
        Assert.Equal([0.6f, 0.3f], [instances.Color(0).W, instances.Color(1).W]);
        (BlobShadowRenderer Blob, Vector3 Position, float Size)[] expected = [(near, new Vector3(2f, 0f, 1f), 1.5f), (far, new Vector3(-4f, 1f, 12f), 3f)];
        for (var i = 0; i < expected.Length; i++)
        {
            var (blob, position, size) = expected[i];
            var model = instances.Model(i);
            var centre = Vector3.Transform(Vector3.Zero, model);
            // The flat bounds passed in span -0.5 to 0.5 in x and z, so this point is a corner of
            // the shadow quad in model space.
            var corner = Vector3.Transform(new Vector3(0.5f, 0f, 0.5f), model);
            // The shadow must sit 0.02 above the blob's own position.
            var lifted = position + new Vector3(0f, 0.02f, 0f);
            Assert.True(Vector3.Distance(lifted, centre) < 1e-5f, $"{blob.Name} lies at {centre}");

            // Half the size along both ground axes from the centre, on the ground, whichever way it is turned.
            Assert.Equal(size * MathF.Sqrt(0.5f), Vector3.Distance(corner, centre), 4);
            Assert.Equal(lifted.Y, corner.Y, 4);
            // This is an exact comparison, so the product has to be formed from the same factors
            // in the same order.
            Assert.Equal(model * viewProjection, instances.Mvp(i));
            Assert.Equal(new Vector4(0f, 0f, 0f, blob.Opacity), instances.Color(i));
        }
    }

    /// <summary>
    /// Adds the mesh filter before the renderer and sets the shared mesh and material in the
    /// AddComponent callbacks. Callers that need a different look change it afterwards through
    /// Material or a property block.
    /// </summary>
    private MeshRenderer MakeRenderer(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>(f => f.SharedMesh = _box);
        return go.AddComponent<MeshRenderer>(r => r.SharedMaterial = _shared);
    }

    private static BlobShadowRenderer MakeBlob(string name, Vector3 position, float size, float opacity)
    {
        var go = new GameObject(name) { Layer = ShownLayer };
        go.Transform.Position = position;
        return go.AddComponent<BlobShadowRenderer>(b =>
        {
            b.Size = size;
            b.Opacity = opacity;
        });
    }
}

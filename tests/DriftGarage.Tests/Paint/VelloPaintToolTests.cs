/*
 * Drives the tools that produce paint strokes and checks how many stamps they leave, where and
 * when. Each test builds panels or a shell with canvases through PaintWorld, adds one tool, starts
 * a recorder, then moves simulated time on with the runner and reads the recorder or the canvas
 * pixels. Recorders see only stamps made while they exist, so where they are created decides what
 * is counted. Stamps are expected per frame, per interval, per distance moved or per hit,
 * depending on the tool.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>The stroke sources: pointer painters, explosion, collision, segment and nearby painters.</summary>
public sealed class VelloPaintToolTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each row of a theory starts in its
    /// own world, and Dispose tears it down before the next one.
    /// </summary>
    private readonly PaintWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingThePointerStillPaintsOneStampPerFrameAtTheSameSpot(bool substep)
    {
        var texture = PaintWorld.Canvas("still", White);
        PaintWorld.PaintablePanel("Panel", 4f, texture);
        if (substep)
        {
            new GameObject("Substep").AddComponent<Vello_ClickToPaintSubstep>(t => t.Brush = PaintWorld.RedBrush());
        }
        else
        {
            PaintWorld.Pointer();
        }

        // With the pointer at rest the count must equal the number of frames, so a painter that
        // waits for movement would fail. The single distinct rectangle shows that the stamps do
        // not drift.
        using var stamps = PaintWorld.CountStamps(texture);
        _world.Hold(PaintWorld.Centre, frames: 5);

        Assert.Equal(5, stamps.Count);
        Assert.Single(stamps.Rects.Distinct());
    }

    /// <summary>
    /// These counts equal move / step rounded up, plus one: 3.5 / 1 gives 4 + 1 = 5, and 10 / 4
    /// gives 3 + 1 = 4. A pointer at rest still leaves one stamp.
    /// </summary>
    public static TheoryData<float, float, int> Substeps() => new()
    {
        // pointer move in pixels, step size → stamps in the frame of the move
        { 0f, 1f, 1 },
        { 10f, 1f, 11 },
        { 3.5f, 1f, 5 },
        { 10f, 4f, 4 },
    };

    [Theory]
    [MemberData(nameof(Substeps))]
    public void TheSubsteppedPainterFillsAMoveWithStampsStepSizeApart(float move, float stepSize, int expected)
    {
        // A wide canvas so that one screen pixel is more than one canvas pixel along x.
        var texture = new Texture2D(4096, 64, TextureFormat.RGBA32, mipChain: false);
        texture.Fill(White);
        PaintWorld.PaintablePanel("Panel", 4f, texture);
        var tool = new GameObject("Substep").AddComponent<Vello_ClickToPaintSubstep>(t =>
        {
            t.StepSize = stepSize;
            t.Brush = new Vello_Brush { Size = new Vector2(1f, 1f), Color = new Color(1f, 0f, 0f, 1f) };
        });
        // The first frame presses the button at the centre, so the tool has a previous position to
        // fill from in the next frame.
        var input = _world.Runner.Input;
        input.SetPointer(PaintWorld.Centre);
        input.PressButton();
        _world.Runner.Step();

        // Created after the press frame, so that frame's own stamp stays out of the expected
        // count.
        using var stamps = PaintWorld.CountStamps(texture);
        input.SetPointer(PaintWorld.Centre + new Vector2(move, 0f));
        _world.Runner.Step();

        Assert.Equal(expected, stamps.Count);
        // The remembered position is the pointer itself, not the last stamp, so the next frame's
        // fill starts from where the pointer really was.
        Assert.Equal(PaintWorld.Centre + new Vector2(move, 0f), tool.oldMousePosition);
        var xs = stamps.Rects.Select(r => r.XMin).ToList();
        // Sorting must change nothing, so the stamps are laid from the old position towards the
        // new one. Equal neighbours are allowed.
        Assert.Equal(xs.Order().ToList(), xs);
        if (move > 0f)
        {
            // The last stamp falls short of the pointer: the stamps stop one step before it.
            Assert.True(xs[^1] < ScreenToCanvasX(texture, PaintWorld.Centre.X + move));
        }
    }

    /// <summary>
    /// The hit distance relative to the explosion radius drives both delay and opacity. The first
    /// row gives 0.001 / 10 = 0.0001, almost at the centre; the second gives 1 / 1.001, almost at
    /// the edge.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 10f)]
    [InlineData(1f, 1.001f)]
    public void AnExplosionPaintsNearHitsAtOnceAndFullyAndFarHitsLateAndFaintly(float sphereRadius, float radius)
    {
        const float maxDelay = 0.25f;
        var texture = PaintWorld.Canvas("shell", White);
        var mesh = PrimitiveMeshes.Sphere(sphereRadius, 48, "Shell");
        var shell = new GameObject("Shell");
        shell.Transform.Position = new Vector3(0f, 0f, 10f);
        shell.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        shell.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { MainTexture = texture });
        shell.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        shell.AddComponent<Vello_Paintable>(p => p.Textures = [new Vello_PaintableTexture()]);
        // Has to exist before the explosion does, because near hits may be stamped in the first
        // steps.
        using var stamps = new OpacityRecorder(texture);

        var explosion = new GameObject("Explosion");
        explosion.Transform.Position = new Vector3(0f, 0f, 10f);
        explosion.AddComponent<Vello_PaintExplosion>(e =>
        {
            e.Radius = radius;
            e.Count = 12;
            e.MaxDelay = maxDelay;
            e.Brush = PaintWorld.RedBrush();
        });

        // Separates the two rows: 0.0001 is near, 0.999 is not. A near hit's share of the delay is
        // about 0.000025 s, so the two steps below are enough for all twelve stamps.
        var near = sphereRadius / radius < 0.01f;
        _world.Runner.Step();
        _world.Runner.Step();
        if (near)
        {
            Assert.Equal(12, stamps.Opacities.Count);
            Assert.All(stamps.Opacities, o => Assert.True(o > 0.99f, $"opacity {o}"));
            return;
        }

        // Far hits are due after nearly the whole 0.25 s. Nothing may show after the steps plus
        // 0.2 s, and a further 0.1 s takes the clock past the maximum delay.
        Assert.Empty(stamps.Opacities);
        _world.Runner.Advance(maxDelay * 0.8f);
        Assert.Empty(stamps.Opacities);
        _world.Runner.Advance(maxDelay * 0.4f);
        Assert.Equal(12, stamps.Opacities.Count);
        Assert.All(stamps.Opacities, o => Assert.True(o < 0.01f, $"opacity {o}"));
    }

    [Theory]
    [InlineData(NearestOrAll.Nearest)]
    [InlineData(NearestOrAll.All)]
    public void TheSegmentPainterPaintsBetweenItsTwoEndsEveryFrame(NearestOrAll mode)
    {
        var texture = PaintWorld.Canvas("segment", White);
        PaintWorld.PaintablePanel("Panel", 4f, texture);
        var from = new GameObject("From");
        // The segment runs along z and crosses the panel at (0.5, −0.3). The panel spans −1..1, so
        // that is UV (0.75, 0.35), or pixel (48, 22) of 64. Only one panel lies between the ends,
        // so both modes give one stamp per frame.
        from.Transform.Position = new Vector3(0.5f, -0.3f, 2f);
        var to = new GameObject("To");
        to.Transform.Position = new Vector3(0.5f, -0.3f, 6f);
        new GameObject("Segment").AddComponent<Vello_PaintBetween>(b =>
        {
            b.Start = from;
            b.End = to;
            b.Paint = mode;
            b.Brush = PaintWorld.RedBrush();
        });
        using var stamps = PaintWorld.CountStamps(texture);

        _world.Runner.Step(3);

        Assert.Equal(3, stamps.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(48, 22));
    }

    [Theory]
    [InlineData(NearestOrAll.Nearest, 1)]
    [InlineData(NearestOrAll.All, 2)]
    public void TheNearbyPainterPaintsWhatIsWithinReachOncePerInterval(NearestOrAll mode, int panelsPainted)
    {
        var front = PaintWorld.Canvas("front", White);
        var back = PaintWorld.Canvas("back", White);
        PaintWorld.PaintablePanel("Front", 4f, front);
        PaintWorld.PaintablePanel("Back", 4.6f, back);
        // The orb is 0.2 from the front panel and 0.4 from the back one, both within reach, so
        // only the mode decides whether the back is painted. Its x and y land on pixel (42, 26).
        new GameObject("Orb") { Transform = { Position = new Vector3(0.3f, -0.2f, 4.2f) } }.AddComponent<Vello_PaintNearby>(n =>
        {
            n.Interval = 0.1f;
            n.MaxDistance = 1f;
            n.Paint = mode;
            n.Brush = PaintWorld.RedBrush();
        });
        // No canvas is passed, so stamps on both panels are counted together.
        using var stamps = PaintWorld.CountStamps();

        _world.Runner.Advance(0.5f);

        // Five intervals in 0.5 s (the first at once), each painting one or both panels.
        var rounds = stamps.Count / panelsPainted;
        // Whether the round due at 0.5 s still falls inside the run depends on how the frame times
        // add up, so a sixth one is accepted.
        Assert.InRange(rounds, 5, 6);
        // A remainder would mean that some round painted only one of the two panels.
        Assert.Equal(0, stamps.Count % panelsPainted);
        Assert.Equal(mode == NearestOrAll.All, (Color32)back.GetPixel(42, 26) != White);
    }

    [Fact]
    public void ABallThrownAtAPanelPaintsWhereItHits()
    {
        var texture = PaintWorld.Canvas("target", White);

        // Turned to face the thrower: the physics meets a mesh from its front side only.
        PaintWorld.PaintablePanel("Panel", 4f, texture).Transform.Rotation = Platform.Engine.Rotation.Euler(0f, 180f, 0f);
        var ball = new Prefab("Ball", root =>
        {
            root.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
            root.AddComponent<Rigidbody>(b =>
            {
                b.Mass = 0.3f;
                // Without gravity the ball keeps to the line it was thrown along, and so to the
                // pointer's aim.
                b.UseGravity = false;
            });
            root.AddComponent<Vello_PaintOnCollision>(p => p.Brush = PaintWorld.RedBrush());
        });
        new GameObject("Thrower").AddComponent<Vello_ClickToThrow>(t =>
        {
            // Must match the button index 1 pressed below, or nothing is thrown.
            t.Requires = Platform.Input.KeyCode.Mouse1;
            t.Template = ball;
            // Slow enough that a step never carries the ball through the panel's thin mesh.
            t.Speed = 5f;
        });
        using var stamps = PaintWorld.CountStamps(texture);

        _world.Runner.Input.SetPointer(PaintWorld.Centre + new Vector2(40f, 25f));
        _world.Runner.Input.PressButton(1);
        _world.Runner.Step();
        _world.Runner.Input.ReleaseButton(1);
        // At speed 5 this is time for 7.5 units of flight, enough to reach the panel at depth 4.
        _world.Runner.Advance(1.5f);

        Assert.NotEmpty(stamps.Rects);
    }

    /// <summary>
    /// Follows the pointer ray to the plane z = 4 and maps x from −1..1 to 0..width: x = 0 on a
    /// 4096-pixel canvas gives 2048. It holds only for an unturned, unscaled panel at depth 4, and
    /// for a ray that is not parallel to it.
    /// </summary>
    private static float ScreenToCanvasX(Texture2D texture, float screenX)
    {
        var camera = Camera.Main!;
        var ray = camera.ScreenPointToRay(new Vector2(screenX, PaintWorld.Centre.Y));
        var x = ray.GetPoint((4f - ray.Origin.Z) / ray.Direction.Z).X;
        return (x + 1f) / 2f * texture.Width;
    }

    /// <summary>The stamp opacity of every stamp into one canvas.</summary>
    private sealed class OpacityRecorder : IDisposable
    {
        /// <summary>
        /// Kept in a field because unsubscribing needs the same delegate. The event is static, so a
        /// handler left behind would go on recording in later tests.
        /// </summary>
        private readonly Action<Texture2D, Vello_Rect> _handler;

        public OpacityRecorder(Texture2D canvas)
        {
            _handler = (c, _) =>
            {
                if (ReferenceEquals(c, canvas))
                {
                    // The opacity is a static value shared by all strokes, so it has to be read
                    // while the event is being raised; afterwards another stamp may have replaced
                    // it.
                    Opacities.Add(Vello_Brush.opacity);
                }
            };
            Vello_Brush.OnPrePaint += _handler;
        }

        public List<float> Opacities { get; } = [];

        public void Dispose() => Vello_Brush.OnPrePaint -= _handler;
    }
}

/*
 * Drives the paint tools inside a small simulated world: components are added to game objects, the
 * runner is stepped or advanced, and input is fed in between, so results appear only after the
 * frames that produce them. The channel rule and the undo snapshot are checked by direct calls
 * without stepping.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>The coverage monitor, the overlay's scene buttons, the eased mover and undo snapshots.</summary>
public sealed class VelloLabToolTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly PaintWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The threshold is 0.1 and is inclusive: red at exactly 0.1 counts as channel 0, while four
    /// values of 0.05 give -1 for no channel. Equal red and green at 0.6 give 1, the later one.
    /// </summary>
    public static TheoryData<float, float, float, float, int> Pixels() => new()
    {
        { 0.5f, 0.5f, 0.2f, 1f, 3 },
        { 0.05f, 0.05f, 0.05f, 0.05f, -1 },
        { 0.6f, 0.6f, 0f, 0f, 1 },
        { 0.9f, 0.2f, 0.3f, 0.1f, 0 },
        { 0.1f, 0f, 0f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void APixelCountsForItsStrongestChannel_ALaterChannelWinningATie(float r, float g, float b, float a, int channel) =>
        Assert.Equal(channel, Vello_CoverageMonitorRGBA.Dominant(new Color(r, g, b, a), 0.1f));

    [Fact]
    public void TheMonitorCountsWhatAStrokeChangesOnItsTexture_AndNothingOfAnotherTexture()
    {
        var watched = PaintWorld.Canvas("watched", Black);
        var other = PaintWorld.Canvas("other", Black);
        var panel = PaintWorld.PaintablePanel("Watched", 4f, watched);
        PaintWorld.PaintablePanel("Other", 4f, other, configure: p => p.Transform.Position = new Vector3(0f, 0f, 6f));
        var monitor = new GameObject("Monitor").AddComponent<Vello_CoverageMonitorRGBA>(m => m.TargetGameObject = panel.GameObject);
        // One step lets the monitor find the texture of its target object before anything is
        // painted.
        _world.Runner.Step();
        Assert.Same(watched, monitor.TargetTexture);

        // A 4 × 4 stamp replacing opaque black by half-transparent red: 16 pixels go from "alpha" to "red".
        Vello_Brush brush = new() { Size = new Vector2(4f, 4f), Color = new Color(1f, 0f, 0f, 0.5f), Blend = Vello_BlendMode.Replace };
        panel.Paint(brush, new Vector2(0.5f, 0.5f), -1);
        // Totals are net changes, not absolute counts, so the channel that loses pixels goes
        // negative.
        Assert.Equal((16, 0, 0, -16), (monitor.TotalCoverageA, monitor.TotalCoverageB, monitor.TotalCoverageC, monitor.TotalCoverageD));

        // Index 1 is the second panel created. Painting it must leave the monitor's totals
        // untouched.
        Vello_Paintable.AllPaintables[1].Paint(brush, new Vector2(0.5f, 0.5f), -1);
        Assert.Equal((16, 0, 0, -16), (monitor.TotalCoverageA, monitor.TotalCoverageB, monitor.TotalCoverageC, monitor.TotalCoverageD));
    }

    /// <summary>
    /// With four scenes, Prev from 0 wraps to 3 and Next from 3 wraps to 0. Reload must stay on the
    /// same index.
    /// </summary>
    [Theory]
    [InlineData("Prev", 0, 3)]
    [InlineData("Prev", 2, 1)]
    [InlineData("Next", 3, 0)]
    [InlineData("Next", 1, 2)]
    [InlineData("Reload", 2, 2)]
    public void TheOverlaysButtonsStepThroughTheSceneListAndWrapAround(string button, int from, int expected)
    {
        // The world's own scene is build index 0; three more follow it.
        foreach (var name in new[] { "first", "second", "third" })
        {
            _world.Runner.Scenes.Add(name, () => { });
        }

        _world.Runner.LoadScene(_world.Runner.Scenes.All[from].Name);
        new GameObject("Overlay").AddComponent<Vello_Gui>();
        _world.Runner.Step();
        Assert.Equal(from, Vello_Gui.GetCurrentLevel());

        // The buttons sit at x 5 and y 50 / 105 / 160 from the top, 100 × 50 each.
        var y = button switch { "Reload" => 75f, "Prev" => 130f, _ => 185f };
        _world.Runner.Input.SetPointer(new Vector2(50f, PaintWorld.ScreenHeight - y));
        // Press and release fall in different frames so the overlay can see a full click; the
        // extra steps give the scene change time to take effect.
        _world.Runner.Input.PressButton();
        _world.Runner.Step();
        _world.Runner.Input.ReleaseButton();
        _world.Runner.Step(2);

        Assert.Equal(expected, Vello_Gui.GetCurrentLevel());
    }

    [Fact]
    public void WhileItsKeyIsUpTheMoverStillEasesToTheLastTarget_ButTheTargetStays()
    {
        var mover = new GameObject("Mover").AddComponent<Vello_MouseMove>(m =>
        {
            m.Requires = KeyCode.LeftShift;
            m.Speed = 2f;
        });
        _world.Runner.Input.PressKey(KeyCode.LeftShift);
        _world.Runner.Input.PressKey(KeyCode.UpArrow);
        _world.Runner.Advance(0.5f);
        var target = mover.targetPosition;
        Assert.True(target.Z > 0.5f, $"target {target}");

        // The arrow key stays down, so a target that stops moving can only be due to the released
        // Shift key.
        _world.Runner.Input.ReleaseKey(KeyCode.LeftShift);
        var before = mover.Transform.Position;
        _world.Runner.Advance(1f);

        Assert.Equal(target, mover.targetPosition);
        Assert.True(mover.Transform.Position.Z > before.Z);
        // Easing may approach the target but must not overshoot it.
        Assert.True(mover.Transform.Position.Z <= target.Z);
    }

    [Fact]
    public void AnUndoStatePutsBackTheSizeAndPixelsItRecorded()
    {
        var texture = PaintCanvas.Noise(8, 4, seed: 5);
        var pixels = texture.GetPixels32();
        var undo = new Vello_UndoState(texture);

        // Both size and content are changed, so restoring the pixels alone would not be enough: 8
        // × 4 has 32 pixels, 16 × 16 has 256.
        texture.Resize(16, 16);
        texture.Fill(new Color(1f, 0f, 1f, 1f));
        undo.Perform();

        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.GetPixels32());
        // The restored pixels must also be flagged as not yet uploaded, or the displayed texture
        // could keep the old image.
        Assert.True(texture.IsDirtySinceUpload);
        Assert.Null(new Vello_UndoState(null).Texture);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Bench;

/// <summary>
/// The UI's CPU work per frame with 500 widgets (buttons with labels, labels, images) on a
/// 1280×720 screen: the event pass (layout check, hit test, hover and press dispatch), the
/// draw traversal with text layout into a painter that records nothing, and a full relayout
/// after the window was resized. Steady frames must not allocate.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    private HeadlessRunner _runner = null!;
    private UiModule _module = null!;
    private readonly NullPainter _painter = new();
    private int _frame;

    [Params(500)]
    public int Widgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        Screen.Width = 1280;
        Screen.Height = 720;
        var canvas = UiFactory.CreateCanvas("Bench");
        var panel = UiFactory.CreatePanel(canvas.Transform, "Panel", new Vector2(1880, 1040));
        for (var i = 0; i < Widgets; i++)
        {
            var position = new Vector2(((i % 25) * 74f) - 900f, ((i / 25) * 50f) - 480f);
            var size = new Vector2(70, 44);
            switch (i % 3)
            {
                case 0:
                    UiFactory.CreateButton(panel.Transform, "Button " + i, "B" + i, size, position, fontSize: 20);
                    break;
                case 1:
                    UiFactory.CreateLabel(panel.Transform, "Label " + i, "Label " + i, size, 20, position);
                    break;
                default:
                    UiFactory.CreateImage(panel.Transform, "Image " + i, size, new Color(0.2f, 0.5f, 0.8f, 0.6f), position: position);
                    break;
            }
        }

        _module = _runner.Engine.GetModule<UiModule>()!;
        _runner.Step(5);
        _module.Paint(_painter);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    /// <summary>The pointer sweeps over the widgets, so hover enters and exits happen.</summary>
    [Benchmark]
    public void EventsAndLayoutCheck()
    {
        _frame++;
        _runner.Input.SetPointer(new Vector2(40 + (_frame % 1200), 300));
        _runner.Engine.InputBackend.BeginFrame(0.016f);
        _module.EarlyUpdate();
    }

    [Benchmark]
    public void DrawTraversal() => _module.Paint(_painter);

    /// <summary>Every rectangle and label lays out again (screen size flips between two sizes).</summary>
    [Benchmark]
    public void RelayoutAfterResize()
    {
        _frame++;
        Screen.Width = (_frame & 1) == 0 ? 1280 : 1366;
        Screen.Height = (_frame & 1) == 0 ? 720 : 768;
        _module.EarlyUpdate();
        _module.Paint(_painter);
    }

    private sealed class NullPainter : IUiPainter
    {
        public int Calls;

        public void FillRect(Rect rect, Color color, float cornerRadius) => Calls++;

        public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius) => Calls++;

        public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color color) => Calls++;

        public void DrawText(TextLayout layout, Rect rect, Color color) => Calls += layout.LineCount;

        public void PushClip(Rect rect) => Calls++;

        public void PopClip() => Calls++;
    }
}

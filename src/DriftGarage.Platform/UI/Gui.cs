using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Immediate-mode GUI for OnGUI: each call draws at once (when a window is open) and buttons
/// report the frame they were clicked on. Rectangles use a top-left origin in screen pixels.
/// A click is a left press and release inside the same button; the press claims the button, so
/// dragging off and back still counts while releasing outside does not. Works headless, so
/// tests can click GUI buttons through scripted input.
/// </summary>
public static class Gui
{
    private static readonly TextLayout Scratch = new();
    private static GameEngine? _engine;
    private static int _frame = -1;
    private static int _nextId;
    private static int _hotId = -1;
    private static GuiRect _hotRect;

    /// <summary>Tint multiplied into everything drawn (alpha fades the GUI).</summary>
    public static Color Color { get; set; } = Color.White;

    public static void Label(GuiRect rect, string? text, GuiStyle? style = null)
    {
        BeginCall();
        DrawText(rect, text, style ?? GuiStyle.DefaultLabel);
    }

    public static void Box(GuiRect rect, string? text = null, GuiStyle? style = null)
    {
        BeginCall();
        style ??= GuiStyle.DefaultBox;
        if (GraphicsDevice.IsAvailable)
        {
            UiBatchPainter.Window.FillRect(rect.ToScreen(Screen.Height), style.BackgroundColor * Color, 6f);
        }

        DrawText(rect, text, style);
    }

    /// <summary>Draws a button; true on the frame a click on it completes.</summary>
    public static bool Button(GuiRect rect, string? text, GuiStyle? style = null)
    {
        BeginCall();
        style ??= GuiStyle.DefaultButton;
        var id = _nextId++;
        var input = _engine!.InputBackend;
        var pointer = input.PointerPosition;
        var inside = rect.Contains(new Vector2(pointer.X, Screen.Height - pointer.Y));

        if (input.WasButtonPressed(0) && inside && _hotId < 0)
        {
            _hotId = id;
            _hotRect = rect;
        }

        var hot = _hotId == id && _hotRect == rect;
        var clicked = false;
        if (hot && input.WasButtonReleased(0))
        {
            clicked = inside;
            _hotId = -1;
        }

        if (GraphicsDevice.IsAvailable)
        {
            var background = style.BackgroundColor;
            if (hot && inside && input.IsButtonHeld(0))
            {
                background = Color.Lerp(background, UiTheme.Accent, 0.65f);
            }
            else if (inside)
            {
                background = Color.Lerp(background, Color.White, 0.15f);
            }

            UiBatchPainter.Window.FillRect(rect.ToScreen(Screen.Height), background * Color, 6f);
        }

        DrawText(rect, text, style);
        return clicked;
    }

    /// <summary>Per-frame bookkeeping on the first call of a frame (or of a new engine).</summary>
    private static void BeginCall()
    {
        var engine = GameEngine.Current;
        if (!ReferenceEquals(engine, _engine))
        {
            _engine = engine;
            _hotId = -1;
            _frame = -1;
        }

        if (_frame == Time.FrameCount)
        {
            return;
        }

        _frame = Time.FrameCount;
        _nextId = 0;

        // A claimed button whose release nobody saw (it was not drawn that frame) lets go.
        var input = engine.InputBackend;
        if (_hotId >= 0 && !input.IsButtonHeld(0) && !input.WasButtonReleased(0))
        {
            _hotId = -1;
        }
    }

    private static void DrawText(GuiRect rect, string? text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text) || !GraphicsDevice.IsAvailable)
        {
            return;
        }

        var inner = rect.ToScreen(Screen.Height);
        var pad = style.Padding;
        inner = new Rect(inner.X + pad, inner.Y + pad, MathF.Max(0f, inner.Width - (2f * pad)), MathF.Max(0f, inner.Height - (2f * pad)));
        var metrics = UiFonts.Metrics;
        Scratch.Update(text, style.FontSize * metrics.LineHeightFactor, style.Bold, style.Alignment, style.WordWrap, TextOverflow.Overflow, inner.Width, inner.Height, 1f, metrics);
        UiBatchPainter.Window.DrawText(Scratch, inner, style.TextColor * Color);
    }
}

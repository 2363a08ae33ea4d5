using System.Buffers;
using System.Buffers.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using Raylib_cs;
using Keys = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Platform.Diagnostics;

/// <summary>
/// The frame timing overlay: frames a second, frame and work time, physics and drawing shares and
/// draw calls, on the left edge over everything else. F3 shows and hides it; whether it is
/// shown is a setting kept in the store, so it is back after a restart.
/// </summary>
public sealed class PerfOverlay : IEngineModule, IOverlayDrawer
{
    /// <summary>Store key of the setting (1 shown, 0 hidden); no game key starts with "settings.".</summary>
    public const string SettingKey = "settings.frame-timing";

    public const KeyCode ToggleKey = KeyCode.F3;

    private const int LineCount = 3;
    private const int LineBytes = 64;
    private const int FontSize = 20;

    // Where the box starts, as a share of the screen height.
    private const float TopShare = 0.57f;

    private static readonly StandardFormat OneDecimal = new('F', 1);

    private readonly GameEngine _engine;
    private readonly byte[] _text = new byte[LineCount * LineBytes];
    private RenderModule? _render;
    private int _shownWindow = -1;
    private bool _visible;

    private PerfOverlay(GameEngine engine)
    {
        _engine = engine;
        _visible = engine.Prefs.GetInt(SettingKey, 0) == 1;
    }

    /// <summary>Whether the overlay is on screen; a change is stored at once.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
            {
                return;
            }

            _visible = value;
            _engine.Prefs.SetInt(SettingKey, value ? 1 : 0);
        }
    }

    /// <summary>The figures the overlay shows.</summary>
    public FrameStats Stats { get; } = new();

    // Over the UI (100) and anything else that draws in screen space.
    public int Order => 10_000;

    /// <summary>Adds the overlay to the engine (once) with the stored setting.</summary>
    public static PerfOverlay Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetModule<PerfOverlay>() is { } existing)
        {
            return existing;
        }

        var overlay = new PerfOverlay(engine);
        engine.AddModule(overlay);
        return overlay;
    }

    /// <summary>The overlay's lines as shown (for tests and the log); empty until the first figures are in.</summary>
    public string DescribeLines()
    {
        FormatLines();
        var lines = new string[LineCount];
        for (var i = 0; i < LineCount; i++)
        {
            var line = _text.AsSpan(i * LineBytes, LineBytes);
            lines[i] = System.Text.Encoding.UTF8.GetString(line[..line.IndexOf((byte)0)]);
        }

        return Stats.Windows == 0 ? "" : string.Join('\n', lines);
    }

    public void EarlyUpdate()
    {
        if (Keys.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
        }

        // The frame that just ended: its interval is this frame's delta time.
        if (Time.FrameCount > 1)
        {
            _render ??= _engine.GetModule<RenderModule>();
            Stats.Add(Time.UnscaledDeltaTime * 1000.0, _engine.LastFrameTiming, _render?.DrawCalls ?? 0);
        }
    }

    public unsafe void DrawOverlay()
    {
        if (!_visible || !GraphicsDevice.IsAvailable || Stats.Windows == 0)
        {
            return;
        }

        FormatLines();
        var scale = Math.Max(1f, GraphicsDevice.Height / 720f);
        var size = (int)(FontSize * scale);
        var pad = (int)(8 * scale);
        var width = 0;
        fixed (byte* text = _text)
        {
            for (var i = 0; i < LineCount; i++)
            {
                width = Math.Max(width, Raylib.MeasureText((sbyte*)(text + (i * LineBytes)), size));
            }

            // On the left edge between the garage's statistics card and its TUNE button: the top
            // corner holds the balances and the maps' minimap, the bottom one the on-screen steering.
            var height = (LineCount * (size + pad)) + pad;
            var top = (int)(GraphicsDevice.Height * TopShare);
            Raylib.DrawRectangle(pad, top, width + (2 * pad), height, new Raylib_cs.Color(0, 0, 0, 170));
            for (var i = 0; i < LineCount; i++)
            {
                var color = i == 0 && Stats.Fps < 59.0 ? new Raylib_cs.Color(255, 190, 90, 255) : new Raylib_cs.Color(235, 240, 245, 255);
                Raylib.DrawText((sbyte*)(text + (i * LineBytes)), 2 * pad, top + pad + (i * (size + pad)), size, color);
            }
        }
    }

    /// <summary>Formats the three lines into the reused byte buffer, once per averaging window.</summary>
    private void FormatLines()
    {
        if (_shownWindow == Stats.Windows)
        {
            return;
        }

        _shownWindow = Stats.Windows;
        var line = new LineWriter(_text.AsSpan(0, LineBytes));
        line.Number(Stats.Fps);
        line.Text(" fps   "u8);
        line.Number(Stats.FrameMilliseconds);
        line.Text(" ms frame (worst "u8);
        line.Number(Stats.WorstFrameMilliseconds);
        line.Text(")"u8);
        line.End();

        line = new LineWriter(_text.AsSpan(LineBytes, LineBytes));
        line.Text("work "u8);
        line.Number(Stats.WorkMilliseconds);
        line.Text(" ms: physics "u8);
        line.Whole(Stats.PhysicsShare * 100.0);
        line.Text("%, render "u8);
        line.Whole(Stats.RenderShare * 100.0);
        line.Text("%"u8);
        line.End();

        line = new LineWriter(_text.AsSpan(2 * LineBytes, LineBytes));
        line.Text("draw calls "u8);
        line.Whole(Stats.DrawCalls);
        line.End();
    }

    /// <summary>Appends to one zero-terminated line; what does not fit is cut.</summary>
    private ref struct LineWriter(Span<byte> buffer)
    {
        private readonly Span<byte> _buffer = buffer;
        private int _length;

        public void Text(ReadOnlySpan<byte> text)
        {
            var room = _buffer.Length - 1 - _length;
            var n = Math.Min(room, text.Length);
            text[..n].CopyTo(_buffer[_length..]);
            _length += n;
        }

        public void Number(double value)
        {
            if (Utf8Formatter.TryFormat(Math.Round(value, 1), _buffer[_length..^1], out var written, OneDecimal))
            {
                _length += written;
            }
        }

        public void Whole(double value)
        {
            if (Utf8Formatter.TryFormat((long)Math.Round(value), _buffer[_length..^1], out var written))
            {
                _length += written;
            }
        }

        public readonly void End() => _buffer[_length] = 0;
    }
}

using System.Globalization;
using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Diagnostics;

/// <summary>
/// Writes one line per frame to a CSV file: the frame number, the scene, the frame interval, the
/// work time of the frame and its physics and drawing parts (milliseconds), and the draw calls.
/// When the game closes it logs, per scene, the median and 99th percentile of the interval and of
/// the work time. Nothing is allocated per frame once a scene's lists have grown.
/// </summary>
public sealed class PerfLog : IEngineModule
{
    public const string Header = "frame,scene,interval_ms,work_ms,physics_ms,render_ms,draw_calls";

    private readonly GameEngine _engine;
    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[256];
    private readonly Dictionary<string, SceneFrames> _scenes = [];
    private RenderModule? _render;
    private string? _frameScene;
    private bool _closed;
    private bool _failed;

    private PerfLog(GameEngine engine, StreamWriter writer)
    {
        _engine = engine;
        _writer = writer;
        _writer.WriteLine(Header);
    }

    /// <summary>Path of the file written.</summary>
    public required string FilePath { get; init; }

    /// <summary>
    /// Creates (or replaces) the file and adds the log to the engine; null with
    /// <paramref name="problem"/> set when the file cannot be written.
    /// </summary>
    public static PerfLog? Open(GameEngine engine, string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(engine);
        problem = null;
        StreamWriter writer;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            writer = new StreamWriter(full, append: false, new UTF8Encoding(false), bufferSize: 1 << 16);
            path = full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the frame time log '{path}': {e.Message}";
            return null;
        }

        var log = new PerfLog(engine, writer) { FilePath = path };
        engine.AddModule(log);
        return log;
    }

    /// <summary>Median and 99th percentile of a set of frame times (nearest rank); NaN for none.</summary>
    public static (double Median, double P99) Percentiles(List<float> times)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Count == 0)
        {
            return (double.NaN, double.NaN);
        }

        var sorted = times.ToArray();
        Array.Sort(sorted);
        return (Rank(sorted, 0.5), Rank(sorted, 0.99));
    }

    public void EarlyUpdate()
    {
        // The frame that just ended is written now: its interval is this frame's delta time.
        if (_frameScene is { } scene && !_closed && !_failed)
        {
            _render ??= _engine.GetModule<RenderModule>();
            Write(Time.FrameCount - 1, scene, Time.UnscaledDeltaTime * 1000.0, _engine.LastFrameTiming, _render?.DrawCalls ?? 0);
        }

        _frameScene = _engine.ActiveScene.Name ?? "";
    }

    public void Shutdown() => Close();

    /// <summary>Logs the per-scene summary and closes the file (also done when the engine shuts down).</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        foreach (var (scene, frames) in _scenes)
        {
            var interval = Percentiles(frames.Interval);
            var work = Percentiles(frames.Work);
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"Frame times in {scene} over {frames.Interval.Count} frames: median {interval.Median:0.0} ms, 99th percentile {interval.P99:0.0} ms (work: median {work.Median:0.0} ms, 99th percentile {work.P99:0.0} ms)"));
        }

        try
        {
            _writer.Dispose();
        }
        catch (IOException e)
        {
            Log.Warning($"The frame time log '{FilePath}' could not be finished: {e.Message}");
        }
    }

    private static double Rank(float[] sorted, double fraction)
    {
        var index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    private void Write(int frame, string scene, double interval, FrameTiming timing, int drawCalls)
    {
        if (!_scenes.TryGetValue(scene, out var frames))
        {
            frames = new SceneFrames();
            _scenes[scene] = frames;
        }

        frames.Interval.Add((float)interval);
        frames.Work.Add((float)timing.Total);

        var span = _line.AsSpan();
        var n = 0;
        n += Format(frame, span[n..]);
        span[n++] = ',';
        var name = scene.AsSpan(0, Math.Min(scene.Length, 100));
        name.CopyTo(span[n..]);
        n += name.Length;
        span[n++] = ',';
        n += Format(interval, span[n..]);
        span[n++] = ',';
        n += Format(timing.Total, span[n..]);
        span[n++] = ',';
        n += Format(timing.Physics, span[n..]);
        span[n++] = ',';
        n += Format(timing.Render, span[n..]);
        span[n++] = ',';
        n += Format(drawCalls, span[n..]);
        try
        {
            _writer.WriteLine(span[..n]);
        }
        catch (IOException e)
        {
            // A full disk ends the log, not the game.
            Log.Warning($"The frame time log '{FilePath}' stopped: {e.Message}");
            _failed = true;
        }
    }

    private static int Format(double value, Span<char> into) =>
        value.TryFormat(into, out var written, "0.000", CultureInfo.InvariantCulture) ? written : 0;

    private static int Format(int value, Span<char> into) =>
        value.TryFormat(into, out var written, default, CultureInfo.InvariantCulture) ? written : 0;

    private sealed class SceneFrames
    {
        public List<float> Interval { get; } = new(4096);

        public List<float> Work { get; } = new(4096);
    }
}

using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Raylib_cs;

namespace DriftGarage.Platform.Window;

/// <summary>
/// The desktop window and main loop: opens a resizable, vsynced window titled "DriftGarage" with
/// anti-aliasing per the quality level, ticks the engine once per displayed frame, keeps
/// <see cref="Screen"/> current, toggles fullscreen on F11 and writes a screenshot on F12.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private const string CaptureFolderPrefix = "drift-garage-window-";

    private readonly GameWindowOptions _options;
    private string? _captureFolder;
    private bool _open;
    private bool _borderless;
    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrameStart = -1.0;

    private GameWindow(GameWindowOptions options) => _options = options;

    /// <summary>True when the run asked for a screenshot of its last frame and the file could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Frames ticked so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Opens the window; null with <paramref name="problem"/> set when no display or GL context
    /// is available (never a crash).
    /// </summary>
    public static GameWindow? Open(GameWindowOptions options, out string? problem)
    {
        problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowStartGuard.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (QualityProfile.Current.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);

        // raylib saves its own copy of the frame on F12 into the working directory it saw at
        // start-up; point that at a private folder (removed on close), since F12 here writes a
        // named screenshot into the data folder instead.
        SweepCaptureFolders();
        var captureFolder = Path.Combine(Path.GetTempPath(), CaptureFolderPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var previous = Environment.CurrentDirectory;
        try
        {
            Directory.CreateDirectory(captureFolder);
            Environment.CurrentDirectory = captureFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            captureFolder = null;
        }

        try
        {
            WindowStartGuard.Opening = true;
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), GameWindowOptions.Title);
        }
        finally
        {
            WindowStartGuard.Opening = false;
            Environment.CurrentDirectory = previous;
        }

        if (!Raylib.IsWindowReady())
        {
            DeleteFolder(captureFolder);
            problem = DisplayCheck.NoDisplayMessage;
            return null;
        }

        // Escape belongs to the game (menus), not to a hidden quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are paced here rather than inside raylib's swap, so a frame's work can be timed
        // apart from its wait for the next one.
        Raylib.SetTargetFPS(0);
        var window = new GameWindow(options) { _open = true, _captureFolder = captureFolder };
        if (options.Fullscreen)
        {
            window.ToggleFullscreen();
        }

        window.SyncSize();
        GraphicsDevice.Opened(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return window;
    }

    /// <summary>
    /// Runs frames until the window closes, <see cref="Application.Quit"/> is asked or the frame
    /// limit is reached, then runs every component's application-quit callback. The screenshot
    /// option captures the last frame (one more frame is drawn for it when the run ends early).
    /// </summary>
    public void Run(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var render = engine.GetModule<RenderModule>();
        var screenshotDone = _options.ScreenshotPath is null;
        while (true)
        {
            if (Raylib.WindowShouldClose() || Application.IsQuitRequested)
            {
                break;
            }

            var last = _options.MaxFrames is { } max && FrameCount + 1 >= max;
            if (last && !screenshotDone && render is not null)
            {
                render.RequestScreenshot(_options.ScreenshotPath!);
                screenshotDone = true;
            }

            Frame(engine, render);
            if (last)
            {
                break;
            }
        }

        if (!screenshotDone && render is not null && !Raylib.WindowShouldClose())
        {
            render.RequestScreenshot(_options.ScreenshotPath!);
            Frame(engine, render);
        }

        // A player who closed the window early asked for no frame; a write that failed is a failed run.
        if (_options.ScreenshotPath is { } asked && render?.LastScreenshot is { } taken && taken.Path == asked)
        {
            ScreenshotFailed = !taken.Written;
        }

        engine.NotifyApplicationQuit();
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        GraphicsDevice.Closing();
        Raylib.CloseWindow();
        DeleteFolder(_captureFolder);
    }

    /// <summary>Removes capture folders left by runs that ended without closing the window (killed, crashed).</summary>
    private static void SweepCaptureFolders()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), CaptureFolderPrefix + "*"))
            {
                var suffix = Path.GetFileName(folder)[CaptureFolderPrefix.Length..];
                if (int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !IsRunning(pid))
                {
                    DeleteFolder(folder);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; try again next start.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void DeleteFolder(string? folder)
    {
        try
        {
            if (folder is not null && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private void Frame(GameEngine engine, RenderModule? render)
    {
        SyncSize();
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
            engine.Settings.SetFullscreen(_borderless);
            SyncSize();
        }

        if (Screen.FullScreenRequest is { } wanted)
        {
            Screen.FullScreenRequest = null;
            if (wanted != _borderless)
            {
                ToggleFullscreen();
                SyncSize();
            }
        }

        if (Screen.SizeRequest is { } size)
        {
            Screen.SizeRequest = null;
            if (!_borderless)
            {
                Raylib.SetWindowSize(size.Width, size.Height);
                SyncSize();
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12) && render is not null)
        {
            render.RequestScreenshot(ScreenshotFileName());
        }

        FrameCount++;
        var start = _pace.Elapsed.TotalSeconds;
        var delta = _lastFrameStart < 0.0 ? 0f : (float)(start - _lastFrameStart);
        _lastFrameStart = start;
        engine.Tick(delta);
        WaitForNextFrame(start);
    }

    /// <summary>Sleeps, then spins the last stretch, until a frame at the target rate has passed since <paramref name="start"/>.</summary>
    private void WaitForNextFrame(double start)
    {
        var rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        var due = start + (1.0 / rate);
        while (due - _pace.Elapsed.TotalSeconds > 0.002)
        {
            Thread.Sleep(1);
        }

        while (_pace.Elapsed.TotalSeconds < due)
        {
            Thread.SpinWait(64);
        }
    }

    private void SyncSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        Screen.FullScreen = _borderless || Raylib.IsWindowFullscreen();
        GraphicsDevice.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    // Borderless fullscreen keeps the desktop's resolution, so switching is instant and safe.
    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _borderless = !_borderless;
        Log.Info(_borderless ? "Fullscreen on" : "Fullscreen off");
    }

    private string ScreenshotFileName()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(_options.DataFolder, $"screenshot-{stamp}.png");
    }
}

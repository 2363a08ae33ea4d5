using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Platform.Audio;
using DriftGarage.Platform.Diagnostics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Window;
using DriftGarage.Rewards;
using DriftGarage.Scenes;

namespace DriftGarage;

/// <summary>
/// Runs the game as a desktop program: reads the options, opens the data folder, the window and
/// the engine with its modules, starts the first scene and runs the loop. Closing always runs the
/// components' quit callbacks and closes the store.
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = DisplayCheck.NoDisplayExitCode;
    public const int ExitSaveNotAFile = 4;
    public const int ExitSaveReadOnly = 5;
    public const int ExitSaveForeign = 6;
    public const int ExitSaveDiskFull = 7;
    public const int ExitSaveFailed = 8;
    public const int ExitScreenshotFailed = 9;

    public static int Run(string[] args)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"DriftGarage: {error}");
            Console.Error.WriteLine("Run DriftGarage --help to see the options.");
            return ExitBadOptions;
        }

        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return ExitOk;
        }

        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(args);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"DriftGarage: cannot use the data folder: {e.Message}");
            return ExitBadOptions;
        }

        GameEngine engine;
        try
        {
            engine = new GameEngine(new EngineOptions
            {
                DataFolder = dataFolder,
                Input = new RaylibInput(),
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            });
        }
        catch (PrefsStoreException e)
        {
            // One line on the console and in the log; the store left the file as it was.
            Log.Error(e.Message);
            Log.CloseFile();
            return ExitCodeFor(e.Problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"DriftGarage: cannot open the saved game in {dataFolder}: {e.Message}");
            Log.CloseFile();
            return ExitFailed;
        }

        using (engine)
        {
            CatalogueAddress.Resolve(options.Catalogue, Environment.GetEnvironmentVariable);
            GameScenes.Register(engine.Scenes);
            if (options.Scene == GameNames.RenderCheck && engine.Scenes.Find(GameNames.RenderCheck) is null)
            {
                // A development scene, added only when asked for so the build list stays the game's.
                engine.Scenes.Add(GameNames.RenderCheck, RenderCheckScene.Build);
            }

            if (options.Scene == GameNames.PaintLab && engine.Scenes.Find(GameNames.PaintLab) is null)
            {
                engine.Scenes.Add(GameNames.PaintLab, PaintLabScene.Build);
            }
            if (engine.Scenes.Find(options.Scene) is null)
            {
                Console.Error.WriteLine($"DriftGarage: there is no scene '{options.Scene}'. Scenes: {string.Join(", ", engine.Scenes.All.Select(s => s.Name))}");
                return ExitBadOptions;
            }

            var (width, height, fullscreen) = WindowFor(options, engine.Settings);
            var windowOptions = new GameWindowOptions
            {
                Width = width,
                Height = height,
                Fullscreen = fullscreen,
                MaxFrames = options.Frames,
                ScreenshotPath = options.Screenshot,
                DataFolder = dataFolder,
            };
            QualitySettings.SetQualityLevel(QualityPreference.Stored(engine.Prefs));
            var window = GameWindow.Open(windowOptions, out var problem);
            if (window is not null)
            {
                window = ApplyQualityForRenderer(engine, window, windowOptions, out problem);
            }

            if (window is null)
            {
                Console.Error.WriteLine(problem);
                return ExitNoDisplay;
            }

            using (window)
            {
                try
                {
                    return RunLoop(engine, window, options);
                }
                finally
                {
                    // While the GL context still exists, so GPU resources are freed in order.
                    engine.Dispose();
                }
            }
        }
    }

    /// <summary>The window this run opens: the stored size and fullscreen, unless the command line gives them for this run.</summary>
    internal static (int Width, int Height, bool Fullscreen) WindowFor(GameOptions options, PlayerSettings settings)
    {
        var (width, height) = !options.SizeGiven && settings.WindowSize is { } stored ? stored : (options.Width, options.Height);
        return (width, height, options.Fullscreen || settings.Fullscreen);
    }

    internal static int ExitCodeFor(PrefsStoreProblem problem) => problem switch
    {
        PrefsStoreProblem.NotAFile => ExitSaveNotAFile,
        PrefsStoreProblem.ReadOnly => ExitSaveReadOnly,
        PrefsStoreProblem.ForeignLayout => ExitSaveForeign,
        PrefsStoreProblem.DiskFull => ExitSaveDiskFull,
        _ => ExitSaveFailed,
    };

    /// <summary>
    /// Sets the quality level for the GL renderer the window got (the player's own pick wins). The
    /// window's anti-aliasing is fixed when it opens, so a level that changes it opens the window
    /// again; nothing is on the GPU yet.
    /// </summary>
    private static GameWindow? ApplyQualityForRenderer(GameEngine engine, GameWindow window, GameWindowOptions options, out string? problem)
    {
        problem = null;
        var level = QualityPreference.Resolve(engine.Prefs, GlRenderer.Current());
        var reopen = QualityProfile.For(level).Msaa != QualityProfile.Current.Msaa;
        QualitySettings.SetQualityLevel(level);
        if (!reopen)
        {
            return window;
        }

        window.Dispose();
        return GameWindow.Open(options, out problem);
    }

    private static int RunLoop(GameEngine engine, GameWindow window, GameOptions options)
    {
        var audio = new AudioModule();
        audio.Open();
        engine.AddModule(audio);
        UiModule.Install(engine);
        engine.AddModule(new RenderModule());
        PerfOverlay.Install(engine);
        if (options.PerfLog is { } perfLogPath && PerfLog.Open(engine, perfLogPath, out var perfProblem) is null)
        {
            Console.Error.WriteLine($"DriftGarage: {perfProblem}");
            return ExitBadOptions;
        }

        try
        {
            MapShortcut.LoadFirstScene(engine, options.Scene);
            window.Run(engine);
            if (window.ScreenshotFailed)
            {
                Log.Error($"DriftGarage: the screenshot {options.Screenshot} could not be written.");
                return ExitScreenshotFailed;
            }

            return ExitOk;
        }
        catch (Exception e)
        {
            // Keep the player's data: the quit callbacks still run and the store closes on dispose.
            Log.Error($"DriftGarage stopped on an error: {e}");
            Console.Error.WriteLine($"DriftGarage stopped on an error: {e.Message} (details in the log)");
            try
            {
                engine.NotifyApplicationQuit();
            }
            catch (Exception quitError)
            {
                Log.Error($"Quit callbacks failed after the error: {quitError.Message}");
            }

            return ExitFailed;
        }
    }
}

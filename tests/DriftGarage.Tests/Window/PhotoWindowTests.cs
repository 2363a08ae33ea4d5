using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes.Maps;
using Xunit.Abstractions;

namespace DriftGarage.Tests.Window;

/// <summary>
/// The real program under Xvfb, played with xdotool: on Desert, Esc, PHOTO and P write a photo
/// read back from the window's frame. Each step waits on the line the game logs for it, so a slow
/// machine takes longer instead of failing.
/// </summary>
public sealed class PhotoWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Presses until the game logs what the press leads to. Esc and PHOTO go round together: an
    // Esc that came before the map was up, or a click before the menu, is simply tried again.
    private const string Script = """
        set -u
        data="$1"; game="$2"; x="$3"; y="$4"
        log="$data/drift-garage.log"
        dotnet "$game" --data-dir "$data" --scene Desert --width 1280 --height 720 --frames 100000 &
        pid=$!
        logged() { grep -qF "$1" "$log" 2>/dev/null; }
        tries=0
        # The map's skid-mark manager logs its drift factor once the garage is gone.
        until logged "Garage ready; loading 'Desert'" && logged "Drift_factor:"; do tries=$((tries+1)); [ $tries -gt 1200 ] && exit 11; sleep 0.1; done
        window=$(xdotool search --sync --name DriftGarage | head -1)
        tries=0
        until logged "Photo mode on."; do
          tries=$((tries+1)); [ $tries -gt 120 ] && exit 12
          xdotool key Escape; sleep 0.5
          xdotool mousemove --window "$window" "$x" "$y" click 1; sleep 0.5
        done
        tries=0
        until logged "Photo saved:"; do tries=$((tries+1)); [ $tries -gt 60 ] && exit 13; xdotool key p; sleep 0.5; done
        kill "$pid"; wait "$pid"
        exit 0
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-photo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [SkippableFact]
    public void ThePhotoIsTheWindowsFrameAtTheWindowsSize()
    {
        var xvfbRun = OperatingSystem.IsLinux() ? GameProcess.FindOnPath("xvfb-run") : null;
        var xdotool = OperatingSystem.IsLinux() ? GameProcess.FindOnPath("xdotool") : null;
        if (xvfbRun is null || xdotool is null)
        {
            const string missing = "xvfb-run and xdotool are needed to play photo mode in a window (.ci/run installs them)";
            Assert.False(GameProcess.OnCi, missing);
            throw new SkipException(missing);
        }

        var (x, y) = PhotoButtonInTheWindow();
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var script = Path.Combine(_folder, "play.sh");
        File.WriteAllText(script, Script);
        var (exit, stdout, stderr) = GameProcess.Run(
            xvfbRun,
            GameProcess.XvfbRunArguments(
                _folder, Width, Height, "sh", script, data, GameProcess.GameDll, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)),
            timeoutSeconds: 240);
        var log = File.Exists(Path.Combine(data, "drift-garage.log")) ? File.ReadAllText(Path.Combine(data, "drift-garage.log")) : "";
        output.WriteLine(stdout + stderr + log);
        Assert.True(exit == 0, $"the play-through stopped with {exit}:\n{stderr}\n{log}");

        var photos = Directory.GetFiles(PhotoFiles.Folder(data), "*.png");
        Assert.NotEmpty(photos);
        Assert.Contains("Photo saved: " + photos.Order().First(), log);
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(photos[0])), "the photo is not a readable PNG");
        Assert.Equal((Width, Height), (frame.Width, frame.Height));
        var distinct = frame.GetPixels32().Distinct().Count();
        Assert.True(distinct > 200, $"the photo is (nearly) one flat colour: {distinct} distinct colours");
    }

    /// <summary>Where the pause menu's PHOTO button sits in a window of this size (x right, y down), read off the headless layout.</summary>
    private static (int X, int Y) PhotoButtonInTheWindow()
    {
        using var runner = new HeadlessRunner();
        Screen.Width = Width;
        Screen.Height = Height;
        runner.Scenes.Add(GameNames.Garage, () => new GameObject("Garage Marker"));
        runner.Scenes.Add(GameNames.Desert, DesertScene.Build);
        runner.LoadScene(GameNames.Desert);
        runner.Step(3);
        runner.Input.PressKey(KeyCode.Escape);
        runner.Step();
        runner.Input.ReleaseKey(KeyCode.Escape);
        runner.Step();
        var button = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.PausePhotoName && o.ActiveInHierarchy);
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        return ((int)(rect.X + (rect.Width / 2f)), (int)(Height - (rect.Y + (rect.Height / 2f))));
    }
}

using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Bench;

/// <summary>
/// A frame with the rewarded video playing: the clip's animation (stripes, car, progress,
/// countdown) in the engine tick, and the draw traversal of its screen. Steady frames must not
/// allocate. Frames are 10 µs long, so the 15 s clip outlasts the measurement.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AdsBenchmarks
{
    private const float FrameTime = 1e-5f;

    private HeadlessRunner _runner = null!;
    private UiModule _module = null!;
    private readonly NullPainter _painter = new();

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner(FrameTime);
        Screen.Width = 1280;
        Screen.Height = 720;
        var video = LocalRewardedVideo.Install(_runner.Engine);
        video.Initialise();
        video.SetUserConsent("pas", 0, true);
        video.LoadAd(AdMode.RewardedVideo);
        _runner.Step();
        video.ShowAd();
        _module = UiModule.Install(_runner.Engine);
        _runner.Step(5);
        _module.Paint(_painter);
    }

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();

    [Benchmark]
    public void ClipFrame() => _runner.Engine.Tick(FrameTime);

    [Benchmark]
    public void ClipDraw() => _module.Paint(_painter);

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

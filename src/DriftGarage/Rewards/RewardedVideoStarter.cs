using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Rewards;

/// <summary>
/// Readies the rewarded video on its first frame (consent, listener, one video loaded) and plays
/// it from the garage's video buttons, loading the next one at once.
/// </summary>
public sealed class RewardedVideoStarter : Behaviour
{
    public const string ConsentType = "pas";

    /// <summary>The listener this starter registered with the service.</summary>
    public VideoListenerImplementation? videoListener;

    /// <summary>Plays the loaded video (whether one was ready is not checked) and loads the next.</summary>
    public void ShowVideoToReward()
    {
        var service = RewardedVideo.Service;
        service.ShowAd();
        service.LoadAd(AdMode.RewardedVideo);
    }

    /// <summary>Whole milliseconds from 1970-01-01 00:00 UTC to <paramref name="utcNow"/>, truncated.</summary>
    public static long ConsentTimestamp(DateTime utcNow) => (long)(utcNow - DateTime.UnixEpoch).TotalMilliseconds;

    protected override void Start()
    {
        var service = RewardedVideo.Service;
        service.Initialise();
        service.SetUserConsent(ConsentType, ConsentTimestamp(DateTime.UtcNow), true);
        videoListener = new VideoListenerImplementation();
        service.SetVideoListener(videoListener);
        service.LoadAd(AdMode.RewardedVideo);
    }
}

namespace DriftGarage.Platform.Ads;

/// <summary>
/// A rewarded-video service: it loads a video ad and plays it full-screen; the registered listener
/// hears of every video watched to its end.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Readies the service (it takes its identifiers from its own configuration).</summary>
    void Initialise();

    /// <summary>Records the player's consent; it must be recorded before any ad is loaded.</summary>
    void SetUserConsent(string type, long timestampMilliseconds, bool granted);

    void SetVideoListener(IRewardedVideoListener listener);

    /// <summary>Prepares the next ad of <paramref name="mode"/>.</summary>
    void LoadAd(AdMode mode);

    /// <summary>Shows the loaded ad full-screen; false when none was ready.</summary>
    bool ShowAd();
}

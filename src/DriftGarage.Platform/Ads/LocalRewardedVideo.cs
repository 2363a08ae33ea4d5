using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The rewarded video a player can watch offline: a drawn 15-second clip over the whole screen
/// with a countdown, a progress bar and a skip that forfeits the reward. The listener is told only
/// when the clip has run to its end. A load is ready from the next frame.
/// </summary>
public sealed class LocalRewardedVideo : IRewardedVideo, IEngineModule
{
    private readonly MainThreadQueue _queue;
    private RewardedVideoClip? _clip;

    private LocalRewardedVideo(GameEngine engine) => _queue = engine.MainThread;

    public bool IsInitialised { get; private set; }

    /// <summary>The consent recorded last, if any.</summary>
    public AdConsent? Consent { get; private set; }

    public IRewardedVideoListener? Listener { get; private set; }

    /// <summary>A video is loaded and not shown yet.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>How many loads were asked for.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The clip on screen, if one plays.</summary>
    public GameObject? Screen => _clip is { IsDestroyed: false } ? _clip.GameObject : null;

    /// <summary>The engine's local service, installed now if it has none.</summary>
    public static LocalRewardedVideo Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var service = engine.GetModule<LocalRewardedVideo>();
        if (service == null)
        {
            service = new LocalRewardedVideo(engine);
            engine.AddModule(service);
        }

        return service;
    }

    public void Initialise()
    {
        IsInitialised = true;
        Log.Info("Rewarded video: initialised (local videos).");
    }

    public void SetUserConsent(string type, long timestampMilliseconds, bool granted)
    {
        Consent = new AdConsent(type, timestampMilliseconds, granted);
        Log.Info($"Rewarded video: consent \"{type}\" at {timestampMilliseconds}, granted {granted}.");
    }

    public void SetVideoListener(IRewardedVideoListener listener) => Listener = listener;

    public void LoadAd(AdMode mode)
    {
        LoadRequests++;
        if (!IsInitialised || Consent == null)
        {
            Log.Error(IsInitialised
                ? "Rewarded video: no consent is recorded; no video is loaded."
                : "Rewarded video: the service is not initialised; no video is loaded.");
            return;
        }

        _queue.Post(() => IsLoaded = true);
    }

    public bool ShowAd()
    {
        if (Screen != null)
        {
            Log.Warning("Rewarded video: a video is already playing.");
            return false;
        }

        if (!IsLoaded)
        {
            Log.Warning("Rewarded video: no video is loaded yet.");
            return false;
        }

        IsLoaded = false;
        _clip = RewardedVideoClip.Play(this);
        return true;
    }

    /// <summary>The clip ran to its end.</summary>
    internal void Completed()
    {
        Log.Info("Rewarded video: watched to the end.");
        Listener?.onVideoCompleted();
    }
}

namespace DriftGarage.Platform.Ads;

/// <summary>Told by the rewarded-video service when the player has watched a rewarded video to its end. The service may call it on any thread.</summary>
public interface IRewardedVideoListener
{
    void onVideoCompleted();
}

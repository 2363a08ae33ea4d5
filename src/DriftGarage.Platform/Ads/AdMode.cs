namespace DriftGarage.Platform.Ads;

/// <summary>The kind of ad a load prepares.</summary>
public enum AdMode
{
    RewardedVideo,
}

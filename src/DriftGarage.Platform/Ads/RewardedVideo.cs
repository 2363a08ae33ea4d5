using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The running engine's rewarded-video service: the one installed as an engine module, else the
/// local one (<see cref="LocalRewardedVideo"/>), installed on first use.
/// </summary>
public static class RewardedVideo
{
    public static IRewardedVideo Service
    {
        get
        {
            var engine = GameEngine.Current;
            return engine.GetModule<IRewardedVideo>() ?? LocalRewardedVideo.Install(engine);
        }
    }
}

using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The running engine's offer-wall service: the one installed as an engine module, else the local
/// wall (<see cref="LocalOfferWall"/>), installed on first use. A service adapter installed as a
/// module before the first scene takes its place.
/// </summary>
public static class OfferWall
{
    public static IOfferWall Service
    {
        get
        {
            var engine = GameEngine.Current;
            return engine.GetModule<IOfferWall>() ?? LocalOfferWall.Install(engine);
        }
    }
}

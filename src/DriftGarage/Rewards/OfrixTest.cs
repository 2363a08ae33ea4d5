using DriftGarage.Platform.Engine;

namespace DriftGarage.Rewards;

/// <summary>
/// The offer wall on its host object <see cref="HostObjectName"/>. Only the level-up request
/// exists so far, and it only records and reports the request; the placements, the balance poll
/// and the gold credits come with the offer-wall work.
/// </summary>
public sealed class OfrixTest : Behaviour
{
    /// <summary>The scene object the garage's car selector finds the offer wall by.</summary>
    public const string HostObjectName = "OfferWall";

    public const string LvlUPPlacement = "LvlUP";

    /// <summary>Show the next ready "LvlUP" content.</summary>
    public bool LvlUPBool;

    /// <summary>How many level-up placements were requested in this run of the object.</summary>
    public int LvlUPRequests { get; private set; }

    public void LvlUP()
    {
        LvlUPBool = true;
        LvlUPRequests++;
        Log.Info($"OfrixTest: placement \"{LvlUPPlacement}\" requested (the offer wall is not connected yet).");
    }
}

namespace DriftGarage.Rewards;

/// <summary>The offer wall's placement names, matched exactly against the name a placement reports.</summary>
public static class OfferPlacementNames
{
    /// <summary>Shown once, the first time its content is ready after the wall connects.</summary>
    public const string AppLaunch = "AppLaunch";

    /// <summary>The offer wall's offers.</summary>
    public const string ShowThePromo = "ShowThePromo";

    public const string GetMoreCoins = "GetMoreCoins";

    /// <summary>Asked for by the garage when the player's level changed.</summary>
    public const string LvlUP = "LvlUP";
}

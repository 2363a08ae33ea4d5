namespace DriftGarage.Platform.Ads;

/// <summary>What the local wall shows for a placement name.</summary>
public enum OfferContent
{
    /// <summary>The offers with their progress and rewards.</summary>
    OfferList,

    /// <summary>A card that features the nearest unfinished offer.</summary>
    PromoCard,

    /// <summary>A congratulation card with a money bonus to claim.</summary>
    LevelUpCard,
}

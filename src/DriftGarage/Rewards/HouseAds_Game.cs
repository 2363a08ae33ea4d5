namespace DriftGarage.Rewards;

/// <summary>The catalogue document read for its "games" array; every other key is skipped.</summary>
public sealed class HouseAds_Game
{
    /// <summary>Promoted apps in display order; the first is also the featured app.</summary>
    public List<HouseAds_GameEntry?>? games;
}

namespace DriftGarage.Rewards;

/// <summary>The catalogue document read for its "ads" array; every other key is skipped. Only the first banner is used.</summary>
public sealed class HouseAds_Ads
{
    public List<HouseAds_AdsEntry?>? ads;
}

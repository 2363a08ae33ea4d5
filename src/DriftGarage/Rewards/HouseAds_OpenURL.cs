using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;

namespace DriftGarage.Rewards;

/// <summary>Holds one link and opens it when the button that carries it is pressed.</summary>
public sealed class HouseAds_OpenURL : Behaviour
{
    /// <summary>The link to open; set by the catalogue code. Only web and store links are opened.</summary>
    public string OpenURL = "";

    public void OpenInBrowser() => LinkOpener.Open(OpenURL);
}

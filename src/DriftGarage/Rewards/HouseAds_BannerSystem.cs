using System.Collections;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>
/// The catalogue's banner: its picture, its click-through link and its display mode ("0"
/// hidden, "1" shown with the close button, "2" shown with the close button as the scene
/// placed it; any other value leaves everything as the scene placed it).
/// </summary>
public sealed class HouseAds_BannerSystem : Behaviour
{
    public RawImage? banner;

    /// <summary>The banner's click area; it carries the <see cref="HouseAds_OpenURL"/>.</summary>
    public Button? button;

    public GameObject? close_banner_button;

    private WebRequest? _request;
    private string? _pendingPicture;

    protected override void OnEnable()
    {
        // Hiding the banner stops its routine; a picture still on its way is asked for again.
        if (_pendingPicture is { } address)
        {
            StartCoroutine(LoadPicture(address));
        }
    }

    protected override void Start()
    {
        StartCoroutine(LoadPicture(HouseAds_Data.image_link));
        if (button?.GetComponent<HouseAds_OpenURL>() is { } opener)
        {
            opener.OpenURL = HouseAds_Data.goto_link;
        }

        switch (HouseAds_Data.type)
        {
            case "0":
                Show(false, false, false);
                break;
            case "1":
                Show(true, true, true);
                break;
            case "2":
                Show(true, true, null);
                break;
        }
    }

    protected override void OnDestroy() => _request?.Abort();

    private void Show(bool picture, bool clickArea, bool? close)
    {
        banner?.GameObject.SetActive(picture);
        button?.GameObject.SetActive(clickArea);
        if (close.HasValue)
        {
            close_banner_button?.SetActive(close.Value);
        }
    }

    private IEnumerator LoadPicture(string address)
    {
        _request?.Abort();
        _pendingPicture = address;
        var request = _request = WebRequest.GetTexture(address);
        yield return request;
        _pendingPicture = null;
        if (!request.Succeeded)
        {
            // A banner without its picture says nothing; it goes away.
            Log.Warning($"Catalogue: banner picture {address} not shown: {request.Error}");
            Show(false, false, false);
        }
        else if (banner != null)
        {
            banner.Texture = request.Texture;
        }
    }
}

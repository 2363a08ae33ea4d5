using DriftGarage.Platform.Engine;

namespace DriftGarage.Core;

/// <summary>
/// The names the game finds scenes and objects by at run time. The builder that makes an object
/// and the code that looks it up both use the constant here. The values are fixed, misspellings
/// included: scenes, saved games and the vehicle package depend on them.
/// </summary>
public static class GameNames
{
    /// <summary>The garage scene, first in the build list.</summary>
    public const string Garage = "garage";

    public const string Desert = "Desert";

    public const string TheTrack = "TheTrack";

    public const string Airfield = "Airfield";

    /// <summary>The development lot; in the build list, never among the player's maps.</summary>
    public const string TestTrack = "TestTrack";

    /// <summary>The renderer check; added to the build list only when the command line asks for it.</summary>
    public const string RenderCheck = "render-check";

    /// <summary>The paint engine's lab; added to the build list only when the command line asks for it.</summary>
    public const string PaintLab = "paint-lab";

    /// <summary>The paint lab's car, stored under this name so the lab never touches a garage car's paint.</summary>
    public const string PaintLabCar = "PaintLabCar";

    /// <summary>The car holder: built by the garage, it carries the car into the maps.</summary>
    public const string PlaceForCar = "PlaceForCar";

    /// <summary>The follow camera of a map.</summary>
    public const string TorqCamera = "TorqCamera";

    /// <summary>The driving dashboard of a map.</summary>
    public const string CustomizedTorqCanvas = "CustomizedTorqCanvas";

    /// <summary>The skid-mark manager's template; the wheels make the manager from it.</summary>
    public const string SkidmarksManager = "SkidmarksManager";

    /// <summary>The skid-mark manager as the wheels create it from its template.</summary>
    public const string SkidmarksManagerClone = SkidmarksManager + EngineObject.CloneSuffix;

    /// <summary>The garage object that carries the quality and tuning panel.</summary>
    public const string EventSystemMain = "EventSystemMain";

    /// <summary>The holder of a map's restart button, hidden for a while after a restart.</summary>
    public const string Quad = "Quad";

    /// <summary>A map's glow under the car.</summary>
    public const string FakeShadow = "FakeShadow";

    /// <summary>On the car in a map: the blob-shadow projector, its disc and the probe under the car.</summary>
    public const string BlobShadowProjector = "BlobShadowProjector";

    public const string BlobShadow = "BlobShadow";

    public const string ShadowProbe = "ShadowProbe";

    /// <summary>A map's drift counter and its boost badge.</summary>
    public const string DriftScore = "DriftScore";

    public const string Boost = "Boost";

    /// <summary>The garage's last-drive panel and its two labels.</summary>
    public const string DriftResultPanel = "GETX2";

    public const string DriftPointsLabel = "DRIFTPOINTS";

    public const string DriftMoneyLabel = "MONEY";

    /// <summary>The last-drive panel's offer to double the drive's money with a video, and the line shown instead when the drive paid nothing.</summary>
    public const string DoubleWithVideoButton = "WatchVideoX2";

    public const string NothingToDoubleLabel = "NothingToDouble";

    /// <summary>The garage's car purchase button and the tuning purchase button.</summary>
    public const string BuyButton = "Buy";

    public const string BuyConfigButton = "BuyConfig";

    /// <summary>The garage's suspension sliders.</summary>
    public const string FrontSuspensionSlider = "Front Suspensions";

    public const string RearSuspensionSlider = "Rear Suspensions";

    /// <summary>The garage's offer-wall host: the car selector asks it for the level-up card.</summary>
    public const string OfferWall = "OfferWall";

    /// <summary>The garage object that plays the rewarded video.</summary>
    public const string RewardedVideo = "RewardedVideo";

    /// <summary>The garage's customizer panel, whose car is the one on show.</summary>
    public const string TorqCustomizerExample = "Torq_CustomizerExample";

    /// <summary>The garage's statistics of the car on show: a slider and a label each.</summary>
    public const string MaxSpeedSlider = "Max Speed Slider";

    public const string HorsepowerSlider = "Horsepower Slider";

    public const string BrakesSlider = "Brakes Slider";

    public const string MaxSpeedText = "Max Speed Text";

    public const string HorsepowerText = "Horsepower Text";

    public const string BrakesText = "Brakes Text";

    /// <summary>The car's underglow; its child 0 is the glow light.</summary>
    public const string Projector = "Projector";

    /// <summary>The gold exchange's two amounts: the gold given and the money paid.</summary>
    public const string ExchangeGoldLabel = "1";

    public const string ExchangeMoneyLabel = "2";

    /// <summary>The label a checkpoint run shows its pay on.</summary>
    public const string CashLabel = "Cash";

    /// <summary>The child of a game catalogue entry that carries the entry's link.</summary>
    public const string CatalogueEntryButton = "Button";

    /// <summary>The tag of the player's car.</summary>
    public const string PlayerTag = "Player";
}

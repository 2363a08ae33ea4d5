/*
 * Builds and runs the full-screen clip that stands between asking for a reward and getting it.
 * Play creates the canvas, attaches this behaviour to it and keeps references to the widgets that
 * move or change. Each Update then adds to Elapsed, and Place derives the whole picture from that
 * one number. Reaching Duration sets Finished and reports to the service through Completed, while
 * the button takes down the screen without calling the service, so a skipped clip reports nothing.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The local rewarded video on screen: racing stripes and a sweeping light drawn over a dark
/// backdrop, the seconds left, a progress bar, and one button that skips (no reward) while the
/// clip runs and closes it once it has ended.
/// </summary>
internal sealed class RewardedVideoClip : Behaviour
{
    public const string ScreenName = "RewardedVideoScreen";
    public const string ButtonName = "VideoSkip";
    public const string CountdownName = "Countdown";
    /// <summary>
    /// Seconds of play needed before Completed is called. It also sizes SecondsText and is cast to
    /// int to pick the first countdown text, so keep it a whole number.
    /// </summary>
    public const float Duration = 15f;

    private const int SortingOrder = 60;
    private const int StripeCount = 9;
    /// <summary>
    /// Stripe count times spacing, 9 * 260 = 2340, is the distance after which a stripe wraps, and
    /// this is what keeps the gaps even as stripes jump back to the right.
    /// </summary>
    private const float StripeSpacing = 260f;

    /// <summary>
    /// The texts "0" to "15", made once so the countdown builds no new strings while the clip runs.
    /// </summary>
    private static readonly string[] SecondsText = BuildSecondsText();

    private readonly RectTransform[] _stripes = new RectTransform[StripeCount];
    /// <summary>
    /// This and the widget fields below are filled in by Play. Update and Place use them without
    /// null checks, so create the component only through Play.
    /// </summary>
    private LocalRewardedVideo _service = null!;
    private Image _progress = null!;
    private Label _countdown = null!;
    private Label _caption = null!;
    private Label _buttonText = null!;
    private RectTransform _sweep = null!;
    private RectTransform _car = null!;
    /// <summary>
    /// The number now on the countdown label. It starts at -1, which the countdown never reaches,
    /// so the first Place always writes the label.
    /// </summary>
    private int _shownSeconds = -1;

    /// <summary>Seconds of the clip played so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>
    /// Set once, when Elapsed reaches Duration. From then on Update does nothing and the button
    /// closes without logging a skip.
    /// </summary>
    public bool Finished { get; private set; }

    public static RewardedVideoClip Play(LocalRewardedVideo service)
    {
        var canvas = UiFactory.CreateCanvas(ScreenName, SortingOrder);
        var root = canvas.RectTransform.Transform;
        var backdrop = UiFactory.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0.03f, 0.03f, 0.05f, 1f));
        backdrop.RectTransform.Stretch();

        var clip = canvas.GameObject.AddComponent<RewardedVideoClip>(c => c._service = service);
        var picture = UiFactory.CreateElement(backdrop.Transform, "Picture", Vector2.Zero);
        picture.Stretch(0f, 160f, 0f, 120f);
        // Clips the moving parts to the picture area, since the sweep starts left of it at x =
        // -300 and is 2000 units tall.
        picture.GameObject.AddComponent<RectMask>();
        var road = UiFactory.CreateImage(picture.Transform, "Road", new Vector2(0f, 260f), new Color(0.12f, 0.12f, 0.14f, 1f), null, new Vector2(0f, -120f));
        // Anchored to both side edges, the road takes its width from the picture, so the zero
        // width in SizeDelta means no margin and only the height of 260 is fixed.
        road.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        road.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        road.RectTransform.SizeDelta = new Vector2(0f, 260f);
        for (var i = 0; i < StripeCount; i++)
        {
            var stripe = UiFactory.CreateImage(picture.Transform, "Stripe", new Vector2(150f, 22f), new Color(1f, 0.86f, 0.3f, 1f), null, Vector2.Zero, new Vector2(0f, 0.5f));
            stripe.CornerRadius = 6f;
            clip._stripes[i] = stripe.RectTransform;
        }

        clip._car = BuildCar(picture.Transform);

        var sweep = UiFactory.CreateImage(picture.Transform, "Sweep", new Vector2(220f, 2000f), new Color(1f, 0.47f, 0.12f, 0.18f), null, Vector2.Zero, new Vector2(0f, 0.5f));
        clip._sweep = sweep.RectTransform;

        var tag = UiFactory.CreateLabel(backdrop.Transform, "Tag", "REWARDED VIDEO", new Vector2(600f, 50f), UiTheme.SmallSize, new Vector2(40f, -40f), new Vector2(0f, 1f), TextAnchor.MiddleLeft);
        tag.Color = UiTheme.TextMuted;
        clip._caption = UiFactory.CreateLabel(backdrop.Transform, "Caption", "Watch to the end for your reward", new Vector2(1400f, 80f), UiTheme.TitleSize, new Vector2(0f, 160f));
        clip._caption.Bold = true;
        clip._caption.ShadowColor = new Color(0f, 0f, 0f, 0.7f);

        var dial = UiFactory.CreatePanel(backdrop.Transform, "Dial", new Vector2(120f, 120f), new Vector2(-40f, -30f), new Vector2(1f, 1f));
        dial.CornerRadius = 60f;
        clip._countdown = UiFactory.CreateFillLabel(dial.Transform, CountdownName, SecondsText[(int)Duration], 56);
        clip._countdown.Bold = true;

        var track = UiFactory.CreateImage(backdrop.Transform, "ProgressTrack", new Vector2(0f, 16f), UiTheme.Track, null, new Vector2(0f, 120f), new Vector2(0.5f, 0f));
        track.RectTransform.AnchorMin = new Vector2(0f, 0f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0f);
        // The width is relative to the stretched anchors: -80 makes the track 80 units narrower
        // than the backdrop.
        track.RectTransform.SizeDelta = new Vector2(-80f, 16f);
        track.CornerRadius = 8f;
        clip._progress = UiFactory.CreateImage(track.Transform, "Progress", Vector2.Zero, UiTheme.Accent);
        clip._progress.RectTransform.Stretch();
        clip._progress.CornerRadius = 8f;
        clip._progress.Type = ImageType.Filled;
        clip._progress.FillAmount = 0f;

        var button = UiFactory.CreateButton(backdrop.Transform, ButtonName, "SKIP (NO REWARD)", new Vector2(420f, 84f), new Vector2(-40f, 20f), new Vector2(1f, 0f), fontSize: 30);
        button.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        // Relies on CreateButton putting the label first among the button's children. Update needs
        // it to change the text to CLOSE.
        clip._buttonText = button.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        button.OnClick.AddListener(clip.SkipOrClose);
        // Lays out the picture for Elapsed = 0 at once; until then all stripes sit on the same
        // spot.
        clip.Place();
        return clip;
    }

    /// <summary>
    /// Advances the clip until it ends. Elapsed is capped at Duration, so the bar stops at exactly
    /// full and the countdown at 0.
    /// </summary>
    protected internal override void Update()
    {
        if (Finished)
        {
            return;
        }

        // Real time, so a paused game still plays the clip; a long hitch counts as one short frame.
        Elapsed = MathF.Min(Duration, Elapsed + MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime));
        // Placed before the end check, because later calls return early and this is the last
        // chance to draw the final state.
        Place();
        if (Elapsed >= Duration)
        {
            // Set before the service is called, so Completed runs once per clip and the clip
            // already counts as finished while it runs.
            Finished = true;
            _caption.Text = "Reward earned!";
            _buttonText.Text = "CLOSE";
            _service.Completed();
        }
    }

    /// <summary>
    /// Computes every position from Elapsed alone, with no movement added up between frames, so a
    /// call with the same Elapsed gives the same picture.
    /// </summary>
    private void Place()
    {
        _progress.FillAmount = Elapsed / Duration;
        // Rounded up, so 0 appears only at the very end: at Elapsed = 14.2 there are 0.8 s left
        // and the label still says 1.
        var seconds = (int)MathF.Ceiling(Duration - Elapsed);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdown.Text = SecondsText[Math.Clamp(seconds, 0, SecondsText.Length - 1)];
        }

        // The stripes run right to left at road speed and wrap round; the light sweeps across every 3 s.
        var run = Elapsed * 900f;
        var span = StripeCount * StripeSpacing;
        for (var i = 0; i < _stripes.Length; i++)
        {
            // In C# the remainder keeps the sign of the left side, so negative results are moved
            // up by one span into 0..2340. After 1 s run is 900: stripe 0 gets -900 and lands at
            // 1440, while stripe 4 gets 1040 - 900 = 140 and stays there.
            var x = ((i * StripeSpacing) - run) % span;
            _stripes[i].AnchoredPosition = new Vector2(x < 0f ? x + span : x, -120f);
        }

        // The car holds its lane with a little body roll, as if on a long slide.
        _car.AnchoredPosition = new Vector2(MathF.Sin(Elapsed * 0.9f) * 120f, -52f + (MathF.Sin(Elapsed * 7f) * 4f));

        // Fraction of the current 3 s pass, mapped to x from -300 up to 2100; halfway through a
        // pass, at 1.5 s, x is 900.
        var sweep = (Elapsed % 3f) / 3f;
        _sweep.AnchoredPosition = new Vector2((sweep * 2400f) - 300f, 0f);
    }

    /// <summary>
    /// Handles the button both during and after the clip; only the log line differs. The
    /// IsDestroyed check makes a further click on a screen already taken down harmless.
    /// </summary>
    private void SkipOrClose()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!Finished)
        {
            Log.Info($"Rewarded video: skipped after {Elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s; no reward.");
        }

        // Deactivated first, so the screen goes away without depending on when Destroy takes
        // effect.
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    /// <summary>A side-on car from rounded blocks: body, cabin and windows, two wheels with hubs.</summary>
    private static RectTransform BuildCar(Transform picture)
    {
        // The parts are children of this one element, so Place moves the whole car by setting a
        // single position.
        var car = UiFactory.CreateElement(picture, "Car", new Vector2(460f, 200f));
        var t = car.Transform;
        var cabin = UiFactory.CreateImage(t, "Cabin", new Vector2(230f, 90f), new Color(0.85f, 0.36f, 0.08f, 1f), null, new Vector2(-10f, 70f));
        cabin.CornerRadius = 40f;
        var window = UiFactory.CreateImage(t, "Window", new Vector2(190f, 56f), new Color(0.1f, 0.14f, 0.2f, 1f), null, new Vector2(-10f, 72f));
        window.CornerRadius = 24f;
        var body = UiFactory.CreateImage(t, "Body", new Vector2(460f, 96f), UiTheme.Accent, null, new Vector2(0f, 10f));
        body.CornerRadius = 36f;
        var light = UiFactory.CreateImage(t, "Light", new Vector2(30f, 18f), new Color(1f, 0.95f, 0.7f, 1f), null, new Vector2(208f, 24f));
        light.CornerRadius = 8f;
        // A corner radius of half the side makes a square round: 104 with 52 for the wheel, 46
        // with 23 for the hub.
        foreach (var x in new[] { -140f, 140f })
        {
            var wheel = UiFactory.CreateImage(t, "Wheel", new Vector2(104f, 104f), new Color(0.05f, 0.05f, 0.06f, 1f), null, new Vector2(x, -44f));
            wheel.CornerRadius = 52f;
            var hub = UiFactory.CreateImage(wheel.Transform, "Hub", new Vector2(46f, 46f), new Color(0.7f, 0.72f, 0.76f, 1f));
            hub.CornerRadius = 23f;
        }

        return car;
    }

    /// <summary>
    /// One entry more than the seconds, because both ends are shown: 15 s needs the 16 texts from 0
    /// to 15.
    /// </summary>
    private static string[] BuildSecondsText()
    {
        var texts = new string[(int)Duration + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}

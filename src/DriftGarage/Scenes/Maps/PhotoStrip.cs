/*
 * Builds the photo mode overlay in a single pass and hands it over as a PhotoMode component that
 * sits on the canvas object itself. The widgets come first, then the component receives references
 * to them, and last the button and slider events are bound to its methods. That order matters,
 * because the handlers belong to an instance that does not exist while the widgets are being made.
 * The class keeps no state, so each call to Build creates another canvas.
 */
using System.Numerics;
using DriftGarage.Content.Textures;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Photo mode's canvas: the vignette over the whole screen, the message line, and the strip at
/// the bottom with the controls, BACK, the field-of-view slider, VIGNETTE and the shutter.
/// </summary>
public static class PhotoStrip
{
    public const string CanvasName = "PhotoCanvas";
    public const string StripName = "PhotoStrip";
    public const string HintsName = "PhotoHints";
    public const string MessageName = "PhotoMessage";
    public const string VignetteName = "PhotoVignette";
    public const string BackName = "PhotoBack";
    public const string ShutterName = "PhotoShutter";
    public const string VignetteButtonName = "PhotoVignetteButton";
    public const string FieldOfViewName = "PhotoFieldOfView";

    private const float Margin = 20f;

    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>Builds the canvas (above every other) and returns its photo mode, closed.</summary>
    public static PhotoMode Build()
    {
        var canvas = UiFactory.CreateCanvas(CanvasName, sortingOrder: 60);
        var root = canvas.RectTransform.Transform;

        var vignette = UiFactory.CreateRawImage(root, VignetteName, Vector2.Zero, PhotoTextures.Vignette());
        // Created with zero size, the image gets its extent only from this stretch. It then covers
        // the buttons' area too, so it must not be a raycast target or it could take their clicks.
        vignette.RectTransform.Stretch();
        vignette.RaycastTarget = false;
        vignette.GameObject.SetActive(false);

        var message = UiFactory.CreateLabel(root, MessageName, "", new Vector2(1400f, 50f), UiTheme.SmallSize, new Vector2(0f, 190f), BottomCentre);
        message.Bold = true;
        // With wrapping off and best fit on, a long message shrinks on its single line, down to
        // size 14, instead of breaking into a second one.
        message.WordWrap = false;
        message.BestFit = true;
        message.MinFontSize = 14;
        message.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        message.RaycastTarget = false;
        message.GameObject.SetActive(false);

        // Across the bottom at any window shape: the strip stretches, its buttons keep to its ends.
        var strip = UiFactory.CreatePanel(root, StripName, Vector2.Zero);
        var band = strip.RectTransform;
        // Anchored to both bottom corners, the strip takes its width from the parent: SizeDelta.X
        // is added to it, so a 1920-unit canvas gives 1920 - 40 = 1880. The height is a fixed 150,
        // from 20 to 170 above the bottom edge.
        band.AnchorMin = Vector2.Zero;
        band.AnchorMax = new Vector2(1f, 0f);
        band.Pivot = BottomCentre;
        band.SizeDelta = new Vector2(-2f * Margin, 150f);
        band.AnchoredPosition = new Vector2(0f, 20f);
        var t = strip.Transform;
        var hints = UiFactory.CreateLabel(t, HintsName, "", Vector2.Zero, 22, alignment: TextAnchor.MiddleCenter);
        // Hangs from the strip's top edge at full width less the margins, filling heights 100 to
        // 140 of its 150, above the row of controls.
        hints.RectTransform.AnchorMin = new Vector2(0f, 1f);
        hints.RectTransform.AnchorMax = Vector2.One;
        hints.RectTransform.Pivot = new Vector2(0.5f, 1f);
        hints.RectTransform.SizeDelta = new Vector2(-2f * Margin, 40f);
        hints.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
        hints.Color = UiTheme.TextMuted;
        hints.WordWrap = false;
        hints.BestFit = true;
        hints.MinFontSize = 12;
        hints.RaycastTarget = false;

        var left = Vector2.Zero;
        var right = new Vector2(1f, 0f);
        // The click handler is null here because the mode is created further down; its listener is
        // added there.
        var back = UiFactory.CreateButton(t, BackName, "BACK", new Vector2(200f, 70f), new Vector2(Margin, 18f), left, null, UiTheme.SmallSize);
        back.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        UiFactory.CreateLabel(t, "FieldOfViewLabel", "Field of view", new Vector2(200f, 70f), UiTheme.SmallSize, new Vector2(250f, 18f), left, TextAnchor.MiddleLeft);
        var fov = UiFactory.CreateSlider(t, FieldOfViewName, new Vector2(410f, 56f), PhotoMode.MinFieldOfView, PhotoMode.MaxFieldOfView, 60f, position: new Vector2(460f, 25f), anchor: left);
        var shutter = UiFactory.CreateButton(t, ShutterName, "TAKE PHOTO", new Vector2(320f, 70f), new Vector2(-Margin, 18f), right, null, UiTheme.SmallSize);
        // The 340 is the shutter's width of 320 plus a gap of 20, so it has to change along with
        // that width.
        var vignetteButton = UiFactory.CreateButton(t, VignetteButtonName, "VIGNETTE", new Vector2(220f, 70f), new Vector2(-Margin - 340f, 18f), right, null, UiTheme.SmallSize);

        var mode = canvas.GameObject.AddComponent<PhotoMode>(m =>
        {
            m.Strip = strip.GameObject;
            m.Message = message;
            m.Hints = hints;
            m.FieldOfView = fov;
            m.Vignette = vignette.GameObject;
            m.VignetteSwitch = vignetteButton.GetComponent<Image>();
        });
        // Runs only after the callback above has filled in the references.
        mode.ShowVignetteSwitch();
        back.OnClick.AddListener(mode.Leave);
        shutter.OnClick.AddListener(mode.Shoot);
        vignetteButton.OnClick.AddListener(mode.ToggleVignette);
        fov.OnValueChanged.AddListener(mode.SetFieldOfView);
        return mode;
    }
}

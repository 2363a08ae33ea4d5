using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// A colour palette on the paint screen: the player presses or drags on it, the thumb follows
/// the pointer inside it (a disc in <see cref="circular"/> mode, a rectangle otherwise) and the
/// colour under the thumb goes to the swatch, the brush and the car's underglow, as the
/// <see cref="paint"/> and <see cref="light"/> switches say. It also carries the brush size and
/// opacity handlers, the paint tool's switch, the underglow save and the paid apply.
/// </summary>
/// <remarks>Positions are screen pixels (origin bottom-left); the component sits on the palette image.</remarks>
public sealed class ColorPickerUI : Behaviour
{
    /// <summary>What <see cref="ApplyColor"/> charges.</summary>
    public const int ApplyPrice = 1000;

    public bool circular;
    public Image? colorPalette;
    public Image? thumb;
    public Color value;
    public Image? ColorLabel;
    public Projector? projector;
    public Vello_ClickToPaint? ClickToPaint;
    public bool WasClicked;
    public bool light;
    public bool paint;
    public Vector2 SpectrumXY;
    public Bounds PictureBounds;
    public Vector3 Max;
    public Vector3 Min;
    public int Money;
    public Label? MoneyLabel;
    public CanvasScaler? myScale;

    /// <summary>The wallet <see cref="ApplyColor"/> charges; the scene's car selector when unset.</summary>
    public IWallet? Wallet;

    private bool _missingCircleReported;

    /// <summary>Whether the paint tool is on (it paints only then).</summary>
    public bool PaintToolOn => ClickToPaint is { } tool && tool && tool.Enabled;

    public void OnPress()
    {
        UpdateThumbPosition();
        WasClicked = true;
    }

    public void OnDrag()
    {
        UpdateThumbPosition();
        WasClicked = true;
    }

    public void UpdateThumbPosition()
    {
        if (thumb is null || !thumb || colorPalette is null || !colorPalette)
        {
            return;
        }

        var pointer = Input.MousePosition;
        if (circular)
        {
            if (colorPalette.GetComponent<CircleCollider2D>() is { } circle)
            {
                var centre = ScreenCentre(colorPalette.RectTransform);
                var offset = pointer - centre;
                var radius = circle.Bounds.Extents.X;
                if (offset.Length() > radius)
                {
                    offset = Vector2.Normalize(offset) * radius;
                }

                if (!MoveThumb(centre + offset))
                {
                    return;
                }

                value = GetColor();
                if (ColorLabel is { } swatch && swatch && paint)
                {
                    swatch.Color = value;
                }

                Tint();
                if (ClickToPaint is { } tool && tool)
                {
                    tool.Brush.Color = value;
                }

                return;
            }

            if (!_missingCircleReported)
            {
                Log.Error($"The colour palette '{colorPalette.Name}' has no circle collider: add one, or switch circular mode off.");
                _missingCircleReported = true;
            }
        }

        if (!Measure())
        {
            return;
        }

        var goal = new Vector2(Mathf.Clamp(pointer.X, Min.X, Max.X + 1f), Mathf.Clamp(pointer.Y, Min.Y, Max.Y));
        if (!MoveThumb(goal))
        {
            return;
        }

        value = GetColor();
        if (ColorLabel is { } label && label && paint)
        {
            label.Color = value;
            if (ClickToPaint is { } tool && tool)
            {
                tool.Brush.Color = value;
            }
        }

        Tint();
    }

    /// <summary>The palette's colour under the thumb, alpha 1; the last colour when it cannot be read.</summary>
    public Color GetColor()
    {
        if (thumb is null || !thumb || colorPalette is null || !colorPalette || colorPalette.Sprite is not { } texture
            || !texture.IsReadable)
        {
            return value;
        }

        if (circular)
        {
            Measure();
        }

        var local = ScreenCentre(thumb.RectTransform) - ScreenCentre(colorPalette.RectTransform) + (SpectrumXY * 0.5f);
        if (SpectrumXY.X <= 0f || SpectrumXY.Y <= 0f)
        {
            return value;
        }

        var c = texture.GetPixelBilinear(local.X / SpectrumXY.X, local.Y / SpectrumXY.Y);
        return new Color(c.R, c.G, c.B, 1f);
    }

    /// <summary>Puts the thumb back at the palette's centre.</summary>
    public void ResetTumb()
    {
        if (thumb is { } t && t)
        {
            t.RectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    public void ChangeBrushSize(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (ClickToPaint is { } tool && tool)
        {
            tool.Brush.Size = new Vector2(slider.Value, slider.Value);
        }
    }

    public void ChangeBrushOpacity(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (ClickToPaint is { } tool && tool)
        {
            tool.Brush.Opacity = Mathf.Clamp01(slider.Value);
        }
    }

    public void EnableComponent()
    {
        if (ClickToPaint is { } tool && tool)
        {
            tool.Enabled = true;
        }
    }

    public void DisbleComponent()
    {
        if (ClickToPaint is { } tool && tool)
        {
            tool.Enabled = false;
        }
    }

    /// <summary>Stores the underglow's current colour for the car it sits under.</summary>
    public void SaveLightColor()
    {
        if (FindProjector() is not { } p)
        {
            Log.Warning("ColorPickerUI: there is no underglow to save the colour of.");
            return;
        }

        // The car's statistics keep its light colour; a projector on no such car stores it itself.
        if (p.GetComponentInParent<Propertys>() is { } car)
        {
            car.SaveLightColor();
            return;
        }

        StoredLightColor.Save(p);
    }

    /// <summary>
    /// The paid apply: charges <see cref="ApplyPrice"/> through the wallet and saves the car's
    /// paint, both in one store transaction; with less in the wallet nothing changes. True when applied.
    /// </summary>
    public bool ApplyColor()
    {
        var wallet = Wallet ?? GameObject.FindObjectOfType<CarSelector>();
        if (wallet is null)
        {
            Log.Warning("ColorPickerUI: no wallet to charge; the colour was not applied.");
            return false;
        }

        WalletSync.Refresh(wallet);
        if (wallet.Money < ApplyPrice)
        {
            ShowMoney(wallet.Money);
            return false;
        }

        using (var charge = Prefs.BeginTransaction())
        {
            wallet.Money -= ApplyPrice;
            Vello_Painter.TempInstance.Apply();
            if (!SavePaint())
            {
                // The charge is undone with the group; the wallet goes back to the stored balance.
                WalletSync.Refresh(wallet);
                ShowMoney(wallet.Money);
                return false;
            }

            wallet.UpdateMoney();
            charge.Commit();
        }

        ShowMoney(wallet.Money);
        return true;
    }

    protected override void Start()
    {
        if (MoneyLabel is { } label && label && MoneyText.TryParse(label.Text, out var shown))
        {
            Money = shown;
        }

        myScale ??= colorPalette?.GetComponentInParent<CanvasScaler>();
        FindProjector();
        Measure();
    }

    private static Vector2 ScreenCentre(RectTransform rt) => rt.ScreenRect.Center;

    /// <summary>The car's paint into the store (as the save button does); false when it was not stored.</summary>
    private static bool SavePaint()
    {
        var car = GameObject.FindObjectOfType<Vello_Paintable>();
        if (car?.carRenderer is not { } renderer || !renderer || Vello_PaintStore.KeyOf(renderer.Transform) is not { } key
            || renderer.Material?.MainTexture is not { } texture)
        {
            Log.Warning("ColorPickerUI: there is no painted car to apply the colour to; nothing was charged.");
            return false;
        }

        if (!Vello_PaintStore.Write(key, texture, out var text))
        {
            return false;
        }

        car.Remember(text, texture);
        renderer.SetPropertyBlock(null);
        return true;
    }

    private void ShowMoney(int money)
    {
        Money = money;
        if (MoneyLabel is { } label && label)
        {
            label.Text = MoneyText.Format(money);
        }
    }

    private bool Measure()
    {
        if (colorPalette is null || !colorPalette)
        {
            return false;
        }

        var rect = colorPalette.RectTransform.ScreenRect;
        SpectrumXY = rect.Size;
        if (colorPalette.GetComponent<BoxCollider2D>() is { } box)
        {
            PictureBounds = box.Bounds;
        }
        else if (colorPalette.GetComponent<CircleCollider2D>() is { } circle)
        {
            PictureBounds = circle.Bounds;
        }
        else
        {
            PictureBounds = new Bounds { Center = new Vector3(rect.Center, 0f), Extents = new Vector3(rect.Size * 0.5f, 0f) };
        }

        Max = PictureBounds.Max;
        Min = PictureBounds.Min;
        return true;
    }

    /// <summary>Moves the thumb's centre to <paramref name="goal"/>; false when it is already there.</summary>
    private bool MoveThumb(Vector2 goal)
    {
        var rt = thumb!.RectTransform;
        var now = ScreenCentre(rt);
        if (Vector2.DistanceSquared(now, goal) < 1e-6f)
        {
            return false;
        }

        var scale = colorPalette!.Canvas?.ScaleFactor ?? 1f;
        rt.AnchoredPosition += (goal - now) / (scale > 0f ? scale : 1f);
        return true;
    }

    private void Tint()
    {
        if (projector is { } p && p && light)
        {
            StoredLightColor.Show(p, value);
            return;
        }

        FindProjector();
    }

    private Projector? FindProjector()
    {
        if (projector is { } p && p)
        {
            return p;
        }

        projector = GameObject.Find(GameNames.Projector)?.GetComponent<Projector>();
        return projector;
    }
}

using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Studio;

namespace DriftGarage.Garage;

public sealed partial class CarSelector
{
    /// <summary>Opens the paint studio for <see cref="PaintFee"/>: toggles <paramref name="panel"/> and swaps to the paint camera.</summary>
    public void StartPaintig(GameObject? panel)
    {
        WalletSync.Refresh(this);
        UpdateMoney();
        if (Money >= PaintFee)
        {
            if (panel != null)
            {
                panel.SetActive(!panel.ActiveSelf);
            }

            Money -= PaintFee;
            SetShown(Torq_Cam, false);
            SetShown(PaintCam, true);
            PlacePaintCamera();
        }

        UpdateMoney();
    }

    /// <summary>Switches the paint tool on (when asked and the balance reaches the studio fee; nothing is charged).</summary>
    public void SwitchDrag(bool isNewDragActive)
    {
        WalletSync.Refresh(this);
        UpdateMoney();
        if (Money >= PaintFee && isNewDragActive)
        {
            PaintTool(true);
        }

        UpdateMoney();
    }

    /// <summary>From the large paint panel to the small one with the paint camera where the garage camera looked from.</summary>
    public void DragToSmall()
    {
        WalletSync.Refresh(this);
        UpdateMoney();
        if (Money >= PaintFee)
        {
            OpenPaintScreen();
        }

        UpdateMoney();
    }

    /// <summary>
    /// The small paint panel with the paint camera where the garage camera looked from, and the
    /// paint tool on. The studio's button opens it right after <see cref="StartPaintig"/> took the
    /// fee: asking for the fee's balance again there would leave a player who just paid with less
    /// than twice the fee without a tool.
    /// </summary>
    public void OpenPaintScreen()
    {
        SetShown(DragForMove != null ? DragForMove.GameObject : null, false);
        SetShown(SmallDrag, true);
        SetShown(Torq_Cam, false);
        SetShown(PaintCam, true);
        PlacePaintCamera();
        var paintCam = PaintCam != null ? PaintCam.GetComponent<PaintCam>() : null;
        if (paintCam != null && Torq_Cam != null)
        {
            var euler = Torq_Cam.Transform.EulerAngles;
            paintCam.yDeg = Degrees360(euler.X);
            paintCam.xDeg = Degrees360(euler.Y);
        }

        PaintTool(true);
    }

    /// <summary>Back to the large paint panel with the garage camera.</summary>
    public void DragToLarge()
    {
        WalletSync.Refresh(this);
        SetShown(DragForMove != null ? DragForMove.GameObject : null, true);
        SetShown(SmallDrag, false);
        PaintTool(false);
        SetShown(Torq_Cam, true);
        SetShown(PaintCam, false);
        UpdateMoney();
    }

    private static float Degrees360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private void PaintTool(bool on)
    {
        if (ColorPicker == null)
        {
            return;
        }

        if (on)
        {
            ColorPicker.EnableComponent();
        }
        else
        {
            ColorPicker.DisbleComponent();
        }
    }

    private void PlacePaintCamera()
    {
        var car = Car;
        if (PaintCam != null && car != null)
        {
            PaintCam.Transform.Position = car.Transform.Position + new Vector3(0f, PaintPivotHeight, 0f);
        }
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Scales a canvas so that a layout made for the reference resolution fills any screen. The scale
/// blends the width and height ratios in log space (0 = match width, 1 = match height), so a
/// wider or taller window neither stretches nor crops the layout. The canvas object's local
/// scale is (s, s, 1); it is recomputed when the screen size changes.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private float _match = 0.5f;
    private float _scaleFactor = 1f;

    public CanvasScaleMode UiScaleMode
    {
        get => _mode;
        set
        {
            _mode = value;
            Changed();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0 follows the width ratio, 1 the height ratio, in between a log-space blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>The scale in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            Changed();
        }
    }

    /// <summary>The canvas scale for a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize)
        {
            return Sane(_scaleFactor);
        }

        if (screenWidth <= 0 || screenHeight <= 0 || !(_referenceResolution.X > 0f) || !(_referenceResolution.Y > 0f))
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenWidth / _referenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / _referenceResolution.Y);
        return Sane(MathF.Pow(2f, logWidth + ((logHeight - logWidth) * _match)));
    }

    protected internal override void Awake() => Changed();

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private static float Sane(float scale) => float.IsFinite(scale) && scale > 1e-4f ? scale : 1f;

    private void Changed()
    {
        UiLayout.Touch();
        if (IsDestroyed)
        {
            return;
        }

        GetComponent<Canvas>()?.RectTransform.Refresh();
    }
}

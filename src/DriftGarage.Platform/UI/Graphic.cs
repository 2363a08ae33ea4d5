using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle. <see cref="Color"/> is the graphic's own
/// colour; buttons tint it through a separate tint and <see cref="Alpha"/> fades it, so neither
/// overwrites the colour that game code sets. A raycast target receives pointer events and
/// counts as "pointer over UI"; its object (or a parent) handles them.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer hits this graphic (blocking what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>An extra opacity multiplier, like fading the renderer without touching the colour.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The first canvas on this object or above it; null when the graphic is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour it is drawn with: colour × tint, alpha scaled by <see cref="Alpha"/>.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * _tint;
            c.A *= Math.Clamp(Alpha, 0f, 1f);
            return c;
        }
    }

    /// <summary>Set by selectables (button states) on their target graphic.</summary>
    internal Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    public void SetAlpha(float alpha) => Alpha = alpha;

    public float GetAlpha() => Alpha;

    /// <summary>True when the screen point hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.Contains(screenPoint);

    internal abstract void Paint(IUiPainter painter);

    protected internal override void Awake()
    {
        base.Awake();
        var rt = RectTransform;
        rt.InvalidateGraphic();
        if (!ReferenceEquals(rt.Graphic, this))
        {
            Log.Warning($"'{Name}' already has a {rt.Graphic?.GetType().Name}; only the first graphic on an object is drawn, so put the {GetType().Name} on a child.");
        }
    }

    protected internal override void OnDestroy()
    {
        var rt = GetComponent<RectTransform>();
        rt?.InvalidateGraphic();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _tint = Color.White;
    }
}

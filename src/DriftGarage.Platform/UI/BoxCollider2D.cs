using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A 2D box hit area on a UI element: <see cref="Bounds"/> is in screen pixels and follows the
/// object's position and lossy scale (the canvas scale). Added to an element, it takes the
/// element's rectangle as its size unless a size was set.
/// </summary>
public sealed class BoxCollider2D : Behaviour
{
    private Vector2 _size = Vector2.One;
    private bool _sizeSet;

    /// <summary>Size in the object's local units (canvas units on a UI element).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            _sizeSet = true;
        }
    }

    /// <summary>Centre offset from the object's pivot, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Centre and extents in screen pixels; z extent is zero.</summary>
    public Bounds Bounds
    {
        get
        {
            GetComponent<RectTransform>()?.Refresh();
            var t = Transform;
            var scale = t.LossyScale;
            return new Bounds
            {
                Center = t.TransformPoint(new Vector3(Offset, 0f)),
                Extents = new Vector3(MathF.Abs(_size.X * scale.X) * 0.5f, MathF.Abs(_size.Y * scale.Y) * 0.5f, 0f),
            };
        }
    }

    /// <summary>True when the screen point lies inside the box (edges included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var b = Bounds;
        return MathF.Abs(point.X - b.Center.X) <= b.Extents.X && MathF.Abs(point.Y - b.Center.Y) <= b.Extents.Y;
    }

    protected internal override void Awake()
    {
        if (!_sizeSet && GetComponent<RectTransform>() is { } rt)
        {
            _size = rt.Rect.Size;
        }
    }
}

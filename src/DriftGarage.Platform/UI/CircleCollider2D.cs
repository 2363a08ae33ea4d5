using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A 2D circle hit area on a UI element, in screen pixels through the object's lossy scale (the
/// larger of x and y). Added to an element, it takes half the rectangle's shorter side as its
/// radius unless a radius was set.
/// </summary>
public sealed class CircleCollider2D : Behaviour
{
    private float _radius = 0.5f;
    private bool _radiusSet;

    /// <summary>Radius in the object's local units (canvas units on a UI element).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            _radiusSet = true;
        }
    }

    public Vector2 Offset { get; set; }

    public Bounds Bounds
    {
        get
        {
            GetComponent<RectTransform>()?.Refresh();
            var t = Transform;
            var r = ScaledRadius(t);
            return new Bounds
            {
                Center = t.TransformPoint(new Vector3(Offset, 0f)),
                Extents = new Vector3(r, r, 0f),
            };
        }
    }

    /// <summary>True when the screen point lies inside the circle (rim included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var b = Bounds;
        return Vector2.DistanceSquared(point, new Vector2(b.Center.X, b.Center.Y)) <= b.Extents.X * b.Extents.X;
    }

    protected internal override void Awake()
    {
        if (!_radiusSet && GetComponent<RectTransform>() is { } rt)
        {
            var size = rt.Rect.Size;
            _radius = MathF.Min(size.X, size.Y) * 0.5f;
        }
    }

    private float ScaledRadius(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Abs(_radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

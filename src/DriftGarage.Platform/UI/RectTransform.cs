using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle by anchors, pivot, anchored
/// position and size delta (in canvas units). It drives the object's <see cref="Transform"/>: the
/// local position is the pivot in the parent's units, so <c>Transform.Position</c> is the pivot
/// in screen pixels. Moving the transform directly (Position or LocalPosition) is picked up as a
/// new anchored position. Values are recomputed only after something they depend on changed.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Derived state, refreshed lazily.
    private Transform? _parentTransformSeen;
    private RectTransform? _parentRect;
    private int _seenGeneration;
    private int _seenVersion = -1;
    private Vector2 _writtenLocal;
    private bool _hasWritten;
    private Rect _rect;
    private Rect _screenRect;
    private Vector2 _lossyScale = Vector2.One;
    private Graphic? _graphic;
    private bool _graphicResolved;

    /// <summary>A new rectangle can be the missing parent of elements laid out before it existed.</summary>
    public RectTransform() => UiLayout.Touch();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the element is positioned and scaled about, 0..1 of its rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptTransformMove();
            return _anchoredPosition;
        }

        set
        {
            AdoptTransformMove();
            Set(ref _anchoredPosition, value);
        }
    }

    /// <summary>The size minus the anchors' span: with both anchors equal this is the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Changed();
        }
    }

    /// <summary>The local rectangle in canvas units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>The element's bounding rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return _screenRect;
        }
    }

    /// <summary>The graphic drawn for this element, if any (one per object).</summary>
    internal Graphic? Graphic
    {
        get
        {
            if (!_graphicResolved || (_graphic is not null && _graphic.IsDestroyed))
            {
                _graphic = GameObject.GetComponent<Graphic>();
                _graphicResolved = true;
            }

            return _graphic;
        }
    }

    /// <summary>World scale in x and y as of the last refresh (the canvas scale for most elements).</summary>
    internal Vector2 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    internal Canvas? OwnCanvas { get; set; }

    internal RectMask? Mask { get; set; }

    internal LayoutGroup? Group { get; set; }

    /// <summary>True when the screen point lies inside the element's screen rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Pins both anchors to one point of the parent (0..1) and the pivot there too.</summary>
    public void SetAnchor(Vector2 anchorAndPivot)
    {
        var size = Rect.Size;
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        SizeDelta = size;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top) in canvas units.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Sets the size whatever the anchors span.</summary>
    public void SetSize(Vector2 size)
    {
        var span = Rect.Size - _sizeDelta;
        SizeDelta = size - span;
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }

        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Brings the rectangle and the transform up to date with everything they depend on.</summary>
    internal void Refresh()
    {
        UiLayout.CheckScreen();
        var t = Transform;
        if (_seenGeneration == UiLayout.Generation && _seenVersion == t.Version)
        {
            return;
        }

        var parentTransform = t.Parent;
        // A parent that had no rectangle when last seen may have gained one since (a canvas's own
        // rectangle is often made after its children).
        if (!ReferenceEquals(parentTransform, _parentTransformSeen)
            || (_parentRect is not null && _parentRect.IsDestroyed)
            || (_parentRect is null && parentTransform is not null))
        {
            _parentTransformSeen = parentTransform;
            _parentRect = parentTransform?.GameObject.GetComponent<RectTransform>();
        }

        var canvas = OwnCanvas;
        if (canvas is not null && !canvas.IsDestroyed && canvas.IsRootCanvas)
        {
            canvas.DriveRoot(t, out _rect);
        }
        else
        {
            LayOut(t);
        }

        _lossyScale = new Vector2(t.LossyScale.X, t.LossyScale.Y);
        _screenRect = ComputeScreenRect(t.LocalToWorldMatrix, _rect);
        _seenGeneration = UiLayout.Generation;
        _seenVersion = t.Version;
    }

    internal void InvalidateGraphic() => _graphicResolved = false;

    protected internal override void OnCloned()
    {
        base.OnCloned();

        // The copied layout caches describe the original; the anchored values and the last written
        // position are copied on purpose, so a clone moved right after instantiation keeps the move.
        _parentTransformSeen = null;
        _parentRect = null;
        _seenGeneration = 0;
        _seenVersion = -1;
        _graphic = null;
        _graphicResolved = false;
        OwnCanvas = null;
        Mask = null;
        Group = null;
    }

    private static Rect ComputeScreenRect(Matrix4x4 m, Rect r)
    {
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        if (m.M12 == 0f && m.M21 == 0f)
        {
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }

        // Rotated: the bounding box of all four corners.
        var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    private void LayOut(Transform t)
    {
        Rect parent = default;
        if (_parentRect is not null)
        {
            _parentRect.Refresh();
            parent = _parentRect._rect;
        }

        AdoptTransformMove();
        var parentMin = parent.Min;
        var parentSize = parent.Size;
        var anchorMinPos = parentMin + (parentSize * _anchorMin);
        var anchorMaxPos = parentMin + (parentSize * _anchorMax);
        var size = anchorMaxPos - anchorMinPos + _sizeDelta;
        var reference = anchorMinPos + ((anchorMaxPos - anchorMinPos) * _pivot);
        var local = reference + _anchoredPosition;
        _rect = new Rect(-_pivot * size, size);

        var current = t.LocalPosition;
        if (current.X != local.X || current.Y != local.Y)
        {
            t.LocalPosition = new Vector3(local, current.Z);
        }

        _writtenLocal = local;
        _hasWritten = true;
    }

    /// <summary>Someone moved the transform itself: keep the move as the new anchored position.</summary>
    private void AdoptTransformMove()
    {
        if (!_hasWritten || (OwnCanvas is not null && OwnCanvas.IsRootCanvas))
        {
            return;
        }

        var local = Transform.LocalPosition;
        if (local.X != _writtenLocal.X || local.Y != _writtenLocal.Y)
        {
            var moved = new Vector2(local.X, local.Y);
            _anchoredPosition += moved - _writtenLocal;
            _writtenLocal = moved;
            UiLayout.Touch();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed();
    }

    private void Changed()
    {
        UiLayout.Touch();
        if (!IsDestroyed)
        {
            Refresh();
        }
    }
}

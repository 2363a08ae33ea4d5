using System.Numerics;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Places its active child elements one after another (rows or columns) with padding and
/// spacing, so buttons built at run time line up instead of piling up at the origin. Children
/// keep their sizes and pivots; their anchors are pinned to the group's top-left corner. The
/// group runs before its children are laid out and drawn each frame; unchanged placements cost
/// no relayout.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Where the children sit inside the group when they do not fill it.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Size children to the group across the flow (full width in a column, full height in a row).</summary>
    public bool ExpandChildrenAcross { get; set; }

    /// <summary>Grow or shrink the group along the flow to fit its children (scrolling content).</summary>
    public bool FitContent { get; set; }

    /// <summary>True for columns (top to bottom), false for rows (left to right).</summary>
    protected abstract bool Vertical { get; }

    /// <summary>Sets the padding on all four sides.</summary>
    public void SetPadding(float all)
    {
        PaddingLeft = all;
        PaddingRight = all;
        PaddingTop = all;
        PaddingBottom = all;
    }

    protected internal override void Awake()
    {
        base.Awake();
        RectTransform.Group = this;
    }

    protected internal override void OnDestroy()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && ReferenceEquals(rt.Group, this))
        {
            rt.Group = null;
        }
    }

    internal void Arrange()
    {
        var self = RectTransform;
        var t = Transform;
        var vertical = Vertical;

        // Pass 1: the total length along the flow.
        var total = 0f;
        var count = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = Child(t, i);
            if (child == null)
            {
                continue;
            }

            var size = child.Rect.Size;
            total += vertical ? size.Y : size.X;
            count++;
        }

        if (count > 1)
        {
            total += Spacing * (count - 1);
        }

        if (FitContent)
        {
            var current = self.Rect.Size;
            var wanted = vertical
                ? new Vector2(current.X, total + PaddingTop + PaddingBottom)
                : new Vector2(total + PaddingLeft + PaddingRight, current.Y);
            if (wanted != current)
            {
                self.SetSize(wanted);
            }
        }

        var rect = self.Rect;
        var innerWidth = MathF.Max(0f, rect.Width - PaddingLeft - PaddingRight);
        var innerHeight = MathF.Max(0f, rect.Height - PaddingTop - PaddingBottom);
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var free = (vertical ? innerHeight : innerWidth) - total;
        var along = (vertical ? row : column) switch
        {
            0 => 0f,
            1 => free * 0.5f,
            _ => free,
        };

        // Pass 2: place each child, measuring from the group's top-left corner (x right, y down).
        var topLeft = new Vector2(0f, 1f);
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = Child(t, i);
            if (child == null)
            {
                continue;
            }

            if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
            {
                var keep = child.Rect.Size;
                child.AnchorMin = topLeft;
                child.AnchorMax = topLeft;
                child.SizeDelta = keep;
            }

            if (ExpandChildrenAcross)
            {
                var size = child.SizeDelta;
                child.SizeDelta = vertical ? new Vector2(innerWidth, size.Y) : new Vector2(size.X, innerHeight);
            }

            var childSize = child.SizeDelta;
            var acrossFree = (vertical ? innerWidth - childSize.X : innerHeight - childSize.Y);
            var across = (vertical ? column : row) switch
            {
                0 => 0f,
                1 => acrossFree * 0.5f,
                _ => acrossFree,
            };

            float x;
            float y;
            if (vertical)
            {
                x = PaddingLeft + across;
                y = PaddingTop + along;
                along += childSize.Y + Spacing;
            }
            else
            {
                x = PaddingLeft + along;
                y = PaddingTop + across;
                along += childSize.X + Spacing;
            }

            var pivot = child.Pivot;
            child.AnchoredPosition = new Vector2(x + (pivot.X * childSize.X), -(y + ((1f - pivot.Y) * childSize.Y)));
        }
    }

    private static RectTransform? Child(DriftGarage.Platform.Engine.Transform t, int index)
    {
        var go = t.GetChild(index).GameObject;
        return go.ActiveSelf ? go.GetComponent<RectTransform>() : null;
    }
}

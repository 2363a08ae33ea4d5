using System.Globalization;
using System.Numerics;

namespace DriftGarage.Platform.UI;

/// <summary>A rectangle for the immediate-mode GUI, in screen pixels with the origin at the TOP-left and y down.</summary>
public readonly struct GuiRect : IEquatable<GuiRect>
{
    public GuiRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>True when a point in GUI coordinates (top-left origin) lies inside.</summary>
    public bool Contains(Vector2 guiPoint) =>
        guiPoint.X >= X && guiPoint.X < X + Width && guiPoint.Y >= Y && guiPoint.Y < Y + Height;

    /// <summary>The same rectangle in bottom-left screen coordinates.</summary>
    public Rect ToScreen(float screenHeight) => new(X, screenHeight - Y - Height, Width, Height);

    public bool Equals(GuiRect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override bool Equals(object? obj) => obj is GuiRect other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(GuiRect a, GuiRect b) => a.Equals(b);

    public static bool operator !=(GuiRect a, GuiRect b) => !a.Equals(b);

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture, "(x:{0:F1}, y:{1:F1}, width:{2:F1}, height:{3:F1})", X, Y, Width, Height);
}

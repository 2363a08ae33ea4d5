using System.Numerics;
using System.Runtime.InteropServices;

namespace DriftGarage.Platform.UI;

/// <summary>
/// One corner of a UI quad as the GPU reads it: y-down screen pixels, atlas coordinates, RGBA
/// bytes, and for rounded shapes where the corner lies on the shape and how round it is.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct UiVertex
{
    public const int Stride = 48;
    public const int TexCoordOffset = 12;
    public const int ColorOffset = 20;
    public const int ShapeOffset = 24;
    public const int CornerOffset = 40;

    public float X;
    public float Y;

    // Mid-way between the 2D projection's near and far planes, as raylib's own 2D batch keeps it.
    public float Z;
    public float U;
    public float V;
    public uint Rgba;

    /// <summary>Offset from the rounded rectangle's centre (x, y) and its half size (z, w), in pixels.</summary>
    public Vector4 Shape;

    /// <summary>Corner radius (x; 0 for square shapes and glyphs, -1 for a text-cache block) and outline thickness (y; 0 fills).</summary>
    public Vector2 Corner;
}

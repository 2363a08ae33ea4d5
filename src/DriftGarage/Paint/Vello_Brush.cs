using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Brush settings and the stamp: one brush stamped once into a canvas texture through a matrix
/// that places brush space (the unit square) on the canvas, blended with one of seven modes.
/// </summary>
/// <remarks>
/// The static members are the working copy of the stamp in progress, shared by every brush: one
/// stamp at a time, on the main thread. A stamp started from inside a paint callback is refused,
/// because it would overwrite the state of the stamp that called it.
/// </remarks>
public sealed class Vello_Brush
{
    public string Name = "Default";

    /// <summary>Strength of the stamp.</summary>
    public float Opacity = 1f;

    /// <summary>Rotation of the stamp in radians.</summary>
    public float Angle;

    /// <summary>Pixel offset added to the stamp position.</summary>
    public Vector2 Offset;

    /// <summary>Stamp width and height in canvas pixels.</summary>
    public Vector2 Size = new(10f, 10f);

    public Vello_BlendMode Blend = Vello_BlendMode.AlphaBlend;

    /// <summary>Stamp outline and softness; null paints the full rectangle.</summary>
    public Texture2D? Shape;

    public Color Color = Color.White;

    /// <summary>Push direction of <see cref="Vello_BlendMode.NormalBlend"/>.</summary>
    public Vector2 Direction;

    /// <summary>Tiled detail texture, or null.</summary>
    public Texture2D? Detail;

    /// <summary>Fraction of the canvas one detail tile covers on x and y.</summary>
    public Vector2 DetailScale = new(0.5f, 0.5f);

    private static Vello_Brush? tempInstance;
    private static bool painting;

    /// <summary>Runs before a stamp's pixels change, with the canvas and the clipped rectangle.</summary>
    public static event Action<Texture2D, Vello_Rect>? OnPrePaint;

    /// <summary>Runs after a stamp's pixels changed, with the canvas and the clipped rectangle.</summary>
    public static event Action<Texture2D, Vello_Rect>? OnPostPaint;

    public static Texture2D? canvas { get; private set; }

    public static int canvasW { get; private set; }

    public static int canvasH { get; private set; }

    public static Vello_Rect rect { get; private set; }

    public static Vello_Matrix matrix { get; private set; }

    public static Vello_Matrix inverse { get; private set; }

    public static float opacity { get; private set; }

    /// <summary>The stamp colour, its alpha already scaled by the opacity once the pixel loop starts.</summary>
    public static Color color { get; private set; }

    public static Vector2 direction { get; private set; }

    public static Texture2D? shape { get; private set; }

    public static Texture2D? detail { get; private set; }

    public static Vector2 detailScale { get; private set; }

    /// <summary>The shared scratch brush, created with the defaults on first use.</summary>
    public static Vello_Brush TempInstance => tempInstance ??= new Vello_Brush();

    /// <summary>Copies every setting into <paramref name="other"/>; nothing for null.</summary>
    public void CopyTo(Vello_Brush? other)
    {
        if (other is null)
        {
            return;
        }

        other.Name = Name;
        other.Opacity = Opacity;
        other.Angle = Angle;
        other.Offset = Offset;
        other.Size = Size;
        other.Blend = Blend;
        other.Color = Color;
        other.Direction = Direction;
        other.Shape = Shape;
        other.Detail = Detail;
        other.DetailScale = DetailScale;
    }

    /// <summary>This brush copied into <see cref="TempInstance"/>, to vary for one stamp; valid until the next call.</summary>
    public Vello_Brush GetTempClone()
    {
        var clone = TempInstance;
        CopyTo(clone);
        return clone;
    }

    /// <summary>
    /// Stamps the brush into <paramref name="newCanvas"/> through <paramref name="newMatrix"/>.
    /// False (and no callbacks) when the stamp has zero width, height or area, or cannot run: no canvas,
    /// a canvas, shape or detail texture whose pixels cannot be read, or a stamp started from a
    /// paint callback. A stamp that misses the canvas runs the callbacks with an empty rectangle.
    /// </summary>
    public bool Paint(Texture2D? newCanvas, Vello_Matrix newMatrix)
    {
        if (painting)
        {
            Log.Error("Vello_Brush: a stamp was started from inside a paint callback; the inner stamp is ignored");
            return false;
        }

        if (newCanvas is null)
        {
            Log.Warning("Vello_Brush: no canvas to paint into");
            return false;
        }

        if (!CanRead(newCanvas, "canvas") || !CanRead(Shape, "shape") || !CanRead(Detail, "detail"))
        {
            return false;
        }

        canvas = newCanvas;
        canvasW = newCanvas.Width;
        canvasH = newCanvas.Height;
        matrix = newMatrix;
        // A turned stamp with a zero size maps the unit square onto a line: its box is not empty,
        // but it has no area, and its inverse (the identity, by the singular rule) would paint
        // the pixels at brush space's origin instead.
        if (!CalculateRect(newMatrix, canvasW, canvasH, out var clipped) || newMatrix.Determinant == 0f)
        {
            return false;
        }

        rect = clipped;
        inverse = newMatrix.Inverse;
        opacity = Opacity;
        color = Color;
        direction = Direction;
        shape = Shape;
        detail = Detail;
        detailScale = DetailScale;
        painting = true;
        try
        {
            OnPrePaint?.Invoke(newCanvas, clipped);
            var scaled = color;
            scaled.A *= opacity;
            color = scaled;
            var map = new Vello_StampMapping(newMatrix, inverse);
            Vello_StampBlender.Blend(Blend, newCanvas, clipped, in map, opacity, scaled, direction, shape, detail, detailScale);
            OnPostPaint?.Invoke(newCanvas, clipped);
        }
        finally
        {
            painting = false;
        }

        return true;
    }

    /// <summary>
    /// The canvas pixels the stamp can touch: the bounding box of the mapped unit square, floored
    /// and ceiled and clamped to 0..width / 0..height (exclusive maxima). False for a stamp of zero
    /// width or height (or one whose corners are not numbers).
    /// </summary>
    internal static bool CalculateRect(Vello_Matrix m, int width, int height, out Vello_Rect clipped)
    {
        clipped = default;
        var p0 = m.MultiplyPoint(0f, 0f);
        var p1 = m.MultiplyPoint(1f, 0f);
        var p2 = m.MultiplyPoint(0f, 1f);
        var p3 = m.MultiplyPoint(1f, 1f);
        var minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        var maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        var minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        var maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (!(maxX > minX) || !(maxY > minY))
        {
            return false;
        }

        clipped = new Vello_Rect(
            ClampToPixels(MathF.Floor(minX), width),
            ClampToPixels(MathF.Ceiling(maxX), width),
            ClampToPixels(MathF.Floor(minY), height),
            ClampToPixels(MathF.Ceiling(maxY), height));
        return true;
    }

    // Clamped as a float first, so a stamp far off the canvas cannot overflow the conversion.
    private static int ClampToPixels(float value, int size) => (int)Mathf.Clamp(value, 0f, size);

    private static bool CanRead(Texture2D? texture, string role)
    {
        if (texture is null || texture.IsReadable)
        {
            return true;
        }

        Log.Error($"Vello_Brush: the {role} texture '{texture.Name}' is {texture.Format}, whose pixels cannot be read; stamp skipped");
        return false;
    }
}

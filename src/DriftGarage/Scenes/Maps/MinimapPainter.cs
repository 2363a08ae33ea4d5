using System.Numerics;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Draws a map's top-down picture for the minimap. World positions are given as they are; the
/// picture is turned the way the car's marker moves: world +z to the right, world −x up.
/// </summary>
public sealed class MinimapPainter
{
    private readonly PixelCanvas _canvas;
    private readonly Vector2 _centre;
    private readonly float _size;

    /// <param name="centre">Centre (x, z) of the square of world shown.</param>
    /// <param name="size">Side of that square in metres.</param>
    /// <param name="pixels">Side of the picture in pixels.</param>
    public MinimapPainter(Vector2 centre, float size, int pixels = 256)
    {
        _canvas = new PixelCanvas(pixels, pixels);
        _centre = centre;
        _size = size;
    }

    public int Pixels => _canvas.Width;

    /// <summary>Pixels per metre.</summary>
    public float Scale => _canvas.Width / _size;

    /// <summary>Where a world position lands in the picture (pixels, origin bottom-left).</summary>
    public Vector2 ToPixel(Vector3 world) => new(
        (world.Z - _centre.Y + (_size * 0.5f)) * Scale,
        (_centre.X + (_size * 0.5f) - world.X) * Scale);

    /// <summary>Colours every pixel from the world position (x, z) at its centre.</summary>
    public void Ground(Func<float, float, Color> colourAt)
    {
        var half = _size * 0.5f;
        var perPixel = 1f / Scale;
        _canvas.Shade((px, py) => colourAt(_centre.X + half - (py * perPixel), _centre.Y - half + (px * perPixel)));
    }

    /// <summary>A road along world points (y ignored), <paramref name="width"/> metres wide.</summary>
    public void Road(IReadOnlyList<Vector3> points, float width, Color colour, bool closed)
    {
        var w = MathF.Max(1f, width * Scale);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            _canvas.Line(ToPixel(points[i]), ToPixel(points[i + 1]), w, colour);
        }

        if (closed && points.Count > 2)
        {
            _canvas.Line(ToPixel(points[^1]), ToPixel(points[0]), w, colour);
        }
    }

    public void Disc(Vector3 world, float radius, Color colour) =>
        _canvas.FillCircle(ToPixel(world).X, ToPixel(world).Y, MathF.Max(0.8f, radius * Scale), colour);

    public void Ring(Vector3 world, float radius, float width, Color colour)
    {
        var p = ToPixel(world);
        var r = radius * Scale;
        var w = MathF.Max(1f, width * Scale);
        _canvas.FillRing(p.X, p.Y, MathF.Max(0f, r - (w * 0.5f)), r + (w * 0.5f), colour);
    }

    /// <summary>A world rectangle turned <paramref name="yaw"/> degrees about the vertical.</summary>
    public void Box(Vector3 centre, float sizeX, float sizeZ, float yaw, Color colour)
    {
        var turn = Rotation.Euler(0f, yaw, 0f);
        Span<Vector2> corners = stackalloc Vector2[4];
        var hx = sizeX * 0.5f;
        var hz = sizeZ * 0.5f;
        corners[0] = ToPixel(centre + Vector3.Transform(new Vector3(-hx, 0f, -hz), turn));
        corners[1] = ToPixel(centre + Vector3.Transform(new Vector3(-hx, 0f, hz), turn));
        corners[2] = ToPixel(centre + Vector3.Transform(new Vector3(hx, 0f, hz), turn));
        corners[3] = ToPixel(centre + Vector3.Transform(new Vector3(hx, 0f, -hz), turn));
        _canvas.FillPolygon(corners, colour);
    }

    public Texture2D ToTexture(string name) => _canvas.ToTexture(name, wrap: TextureWrapMode.Clamp, mipmaps: false);
}

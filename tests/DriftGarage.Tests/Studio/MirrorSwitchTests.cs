/*
 * Presses the studio's mirror button a given number of times, stamps the left door and checks
 * whether the matching point on the right door took the same paint. The test works out both
 * texture points itself: HitAndMirror sends the pointer's ray through the body mesh, flips the hit
 * across x = 0 and finds the triangle under the flipped point, while Weights interpolates the
 * texture coordinates. This happens before the press, so the expected places do not depend on the
 * painting code. Texel and Distance then compare the colours.
 */
using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Tests.Studio;

/// <summary>The studio's MIRROR switch, pressed in the garage, and a stamp on the real car's left door.</summary>
public sealed class MirrorSwitchTests : IDisposable
{
    private readonly StudioGarage _garage = new();

    public void Dispose() => _garage.Dispose();

    /// <summary>
    /// Each click toggles the switch, so 0 and 2 clicks leave it off and 1 leaves it on.
    /// </summary>
    [Theory]
    [InlineData("ToolBrush", 0, false)]
    [InlineData("ToolBrush", 1, true)]
    [InlineData("ToolBrush", 2, false)]
    [InlineData("ToolDecal", 1, true)]
    public void WithTheSwitchLitAStampOnTheLeftDoorPaintsTheMirroredPointOnTheRightDoor(string tool, int clicks, bool mirrored)
    {
        _garage.Open(5000);
        _garage.Click("Paint");
        _garage.Click(tool);
        if (tool == "ToolDecal")
        {
            // The star: solid at its centre, where the press lands.
            _garage.Click("NextShape");
            _garage.Click("NextShape");
        }

        var button = StudioGarage.Named(StudioMirrorButton.ButtonName);
        // The switch must start unlit, otherwise the click counts in the table would mean the
        // opposite.
        Assert.Equal(UiTheme.PanelRaised, button.GetComponent<Image>()!.Color);
        for (var i = 0; i < clicks; i++)
        {
            _garage.Click(button);
        }

        Assert.Equal(mirrored ? UiTheme.Accent : UiTheme.PanelRaised, button.GetComponent<Image>()!.Color);
        // The camera has to turn first, because the door's position is asked for in screen
        // coordinates.
        _garage.TurnToLeftFlank();
        var door = StudioGarage.LeftDoorOnScreen();
        var body = StudioGarage.Car.GetComponentInChildren<Vello_Paintable>()!;
        var texture = body.carRenderer!.Material!.MainTexture!;
        var (hitUv, mirrorUv) = HitAndMirror(body, door);
        // Checks the aim before any paint is judged, so a moved camera or door fails here with a
        // clear message.
        Assert.True(CarUvLayout.RegionOf(CarChart.Left).Contains(hitUv, 0f), $"the press lands at {hitUv}, off the left flank");
        Assert.True(CarUvLayout.RegionOf(CarChart.Right).Contains(mirrorUv, 0f), $"its mirror image is at {mirrorUv}, off the right flank");
        // Sampled on the right door only, and used below as the unpainted colour of the left door
        // too, so both must start out alike.
        var before = Texel(texture, mirrorUv);

        _garage.Press(door);

        var painted = Texel(texture, hitUv);
        var across = Texel(texture, mirrorUv);
        Assert.True(Distance(painted, before) > 0.3f, $"the left door took no paint ({before} → {painted})");
        if (mirrored)
        {
            // The two sides may differ slightly, since the points fall at different places within
            // their texels.
            Assert.True(Distance(across, painted) < 0.05f, $"the right door shows {across}, the left door {painted}");
        }
        else
        {
            // Exact equality: with the switch off, the right door may not change at all.
            Assert.Equal(before, across);
        }
    }

    /// <summary>
    /// The texture coordinates where the pointer's ray meets the body mesh, and where the point
    /// mirrored across x = 0 lies on it: searched here in the mesh itself, triangle by triangle.
    /// </summary>
    private static (Vector2 Hit, Vector2 Mirror) HitAndMirror(Vello_Paintable body, Vector2 pointer)
    {
        var mesh = body.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var vertices = mesh.Vertices;
        var uv = mesh.UV;
        var triangles = mesh.GetTriangles(body.SubMeshIndex);
        var ray = Camera.Main!.ScreenPointToRay(pointer);
        var origin = body.Transform.InverseTransformPoint(ray.Origin);
        // Subtracting two transformed points cancels the translation and leaves a pure direction.
        // It is not normalised, which is fine because t is only compared with other values of t.
        var direction = body.Transform.InverseTransformPoint(ray.Origin + ray.Direction) - origin;

        var nearest = float.MaxValue;
        var hit = Vector3.Zero;
        var hitUv = Vector2.Zero;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            var along = Vector3.Dot(n, direction);
            // A ray parallel to the plane, or a triangle without area, gives nearly zero here and
            // would spoil the division below.
            if (MathF.Abs(along) < 1e-12f)
            {
                continue;
            }

            // Distance along the ray to the plane: with n = (0, 0, 1), a at z = 2, the origin at z
            // = -1 and a direction of z = 1, t is 3.
            var t = Vector3.Dot(n, a - origin) / along;
            var point = origin + (direction * t);
            // Positive t keeps what lies in front of the camera, and the smallest keeps the
            // visible surface. Winding is not checked, so either side of a triangle counts.
            if (t > 0f && t < nearest && Weights(point, a, b, c) is { } w)
            {
                nearest = t;
                hit = point;
                hitUv = (uv[triangles[i]] * w.X) + (uv[triangles[i + 1]] * w.Y) + (uv[triangles[i + 2]] * w.Z);
            }
        }

        var mirror = new Vector3(-hit.X, hit.Y, hit.Z);
        var closest = float.MaxValue;
        var mirrorUv = Vector2.Zero;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]);
            // Normalised so that off is a true distance. A triangle without area gives NaN, which
            // the test on off rejects.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var off = MathF.Abs(Vector3.Dot(n, mirror - a));
            // The point is first dropped onto the plane, because Weights expects a point in it.
            if (off < closest && float.IsFinite(off) && Weights(mirror - (n * Vector3.Dot(n, mirror - a)), a, b, c) is { } w)
            {
                closest = off;
                mirrorUv = (uv[triangles[i]] * w.X) + (uv[triangles[i + 1]] * w.Y) + (uv[triangles[i + 2]] * w.Z);
            }
        }

        // Fails when the ray missed the mesh or when no triangle passes within 0.001 of the
        // flipped point.
        Assert.True(nearest < float.MaxValue && closest < 1e-3f, "the door and its mirror image are on the mesh");
        return (hitUv, mirrorUv);
    }

    /// <summary>Barycentric weights of a point in the triangle's plane, or null outside it.</summary>
    private static Vector3? Weights(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Solves p - a = v * v0 + w * v1 by dot products. For a = (0, 0, 0), b = (1, 0, 0), c =
        // (0, 1, 0) and p = (0.25, 0.5, 0), v is 0.25 and w is 0.5, so a's weight is 0.25.
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var d00 = Vector3.Dot(v0, v0);
        var d01 = Vector3.Dot(v0, v1);
        var d11 = Vector3.Dot(v1, v1);
        var d20 = Vector3.Dot(v2, v0);
        var d21 = Vector3.Dot(v2, v1);
        var den = (d00 * d11) - (d01 * d01);
        // Written as a negation so that NaN returns null as well as zero.
        if (!(den > 0f))
        {
            return null;
        }

        var v = ((d11 * d20) - (d01 * d21)) / den;
        var w = ((d00 * d21) - (d01 * d20)) / den;
        // Being negative, it widens the triangle slightly, so a point on a shared edge is not lost
        // to rounding on both sides.
        const float slack = -1e-4f;
        return v >= slack && w >= slack && v + w <= 1f - slack ? new Vector3(1f - v - w, v, w) : null;
    }

    /// <summary>
    /// Truncates to the texel that holds the point, so both coordinates must stay below 1.
    /// </summary>
    private static Color Texel(Texture2D texture, Vector2 uv) => texture.GetPixel((int)(uv.X * texture.Width), (int)(uv.Y * texture.Height));

    /// <summary>
    /// The largest difference in red, green or blue; alpha is left out.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}

using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Paint;

/// <summary>Pixel placement of stamps and the small smoothing helpers of the paint tools.</summary>
public static partial class Vello_Helper
{
    /// <summary>
    /// The pixel under a UV coordinate (with the material's tiling and offset): the coordinate wraps
    /// into [0, 1), scales to the texture, rounds half to even and clamps to the last pixel.
    /// </summary>
    public static Vector2 CalculatePixelFromCoord(Vector2 uv, Vector2 tiling, Vector2 offset, int width, int height)
    {
        var u = Repeat((uv.X * tiling.X) + offset.X);
        var v = Repeat((uv.Y * tiling.Y) + offset.Y);
        var x = Mathf.Clamp(Mathf.RoundToInt(width * u), 0, width - 1);
        var y = Mathf.Clamp(Mathf.RoundToInt(height * v), 0, height - 1);
        return new Vector2(x, y);
    }

    /// <summary>
    /// Places the unit square of brush space as a size.x × size.y rectangle centred on
    /// <paramref name="position"/> and rotated by <paramref name="angle"/> radians about it.
    /// </summary>
    public static Vello_Matrix CreateMatrix(Vector2 position, Vector2 size, float angle) =>
        Vello_Matrix.Translation(position.X, position.Y)
        * Vello_Matrix.Rotation(angle)
        * Vello_Matrix.Translation(-size.X / 2f, -size.Y / 2f)
        * Vello_Matrix.Scaling(size.X, size.Y);

    public static float Reciprocal(float a) => a != 0f ? 1f / a : 0f;

    public static float Divide(float a, float b) => b != 0f ? a / b : 0f;

    public static bool Zero(float v) => v == 0f;

    public static float DampenFactor(float dampening, float elapsed) => 1f - MathF.Exp(-dampening * elapsed);

    /// <summary>Moves toward the target by at most |target − current| · factor + minStep · elapsed, never past it.</summary>
    public static float Dampen(float current, float target, float dampening, float elapsed, float minStep = 0f)
    {
        var step = (MathF.Abs(target - current) * DampenFactor(dampening, elapsed)) + (minStep * elapsed);
        return Mathf.MoveTowards(current, target, step);
    }

    /// <summary><see cref="Dampen(float, float, float, float, float)"/> for points, by the distance to the target.</summary>
    public static Vector3 Dampen3(Vector3 current, Vector3 target, float dampening, float elapsed, float minStep = 0f)
    {
        var delta = target - current;
        var distance = delta.Length();
        var step = (distance * DampenFactor(dampening, elapsed)) + (minStep * elapsed);
        if (distance <= step || distance == 0f)
        {
            return target;
        }

        return current + (delta / distance * step);
    }

    /// <summary>t − floor(t), in [0, 1).</summary>
    private static float Repeat(float t) => t - MathF.Floor(t);
}

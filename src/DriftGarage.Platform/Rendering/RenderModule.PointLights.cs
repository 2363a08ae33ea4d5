using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

// Point lights per draw: of the lights picked for the view, a draw gets only those that reach it.
public sealed partial class RenderModule
{
    private readonly Vector4[] _drawPointPos = new Vector4[Light.MaxPointLights];
    private readonly Vector4[] _drawPointColor = new Vector4[Light.MaxPointLights];

    // Bit i set: the lit program holds picked light i; -1 when unknown.
    private int _drawPointMask = -1;

    /// <summary>
    /// Gives the lit program only the picked lights of <paramref name="mask"/> (see
    /// <see cref="ReachingLights"/>). A light that does not reach a draw adds exactly nothing
    /// there, yet a software rasteriser pays for every light in the loop on every pixel; the
    /// lights that do reach keep their order, so the sum is the same.
    /// </summary>
    private void SetPointLights(int mask)
    {
        if (mask == _drawPointMask)
        {
            return;
        }

        _drawPointMask = mask;
        var count = 0;
        for (var i = 0; i < _pointCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                _drawPointPos[count] = _pointPos[i];
                _drawPointColor[count] = _pointColor[i];
                count++;
            }
        }

        ShaderProgram.Set(_litCurrentLoc.PointCount, count);
        if (count > 0)
        {
            ShaderProgram.Set(_litCurrentLoc.PointPos, _drawPointPos);
            ShaderProgram.Set(_litCurrentLoc.PointColor, _drawPointColor);
        }
    }

    /// <summary>
    /// Bit i set when light i (position, range) reaches into <paramref name="bounds"/>; a hair of
    /// slack keeps a light whose edge only grazes the box.
    /// </summary>
    internal static int ReachingLights(ReadOnlySpan<Vector4> lights, Bounds bounds)
    {
        var mask = 0;
        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            var centre = new Vector3(light.X, light.Y, light.Z);
            var reach = (light.W * 1.001f) + 0.01f;
            if (Vector3.DistanceSquared(bounds.ClosestPoint(centre), centre) <= reach * reach)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }
}

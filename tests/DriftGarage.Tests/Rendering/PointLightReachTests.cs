using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class PointLightReachTests
{
    private static readonly Bounds Box = Bounds.FromMinMax(Vector3.Zero, new Vector3(10f, 2f, 10f));

    [Theory]
    [InlineData(5f, 1f, 5f, 0.5f, true)] // inside the box
    [InlineData(13f, 1f, 5f, 3.5f, true)] // 3 m off a face
    [InlineData(13f, 1f, 5f, 2.9f, false)]
    [InlineData(-3f, 1f, -3f, 4f, false)] // 4.24 m off a corner: within range along each axis, not diagonally
    [InlineData(-3f, 1f, -3f, 4.3f, true)]
    [InlineData(5f, 12f, 5f, 10f, true)] // range exactly to the top face
    public void ALightCountsWhereItsRangeReachesTheBox(float x, float y, float z, float range, bool reaches)
    {
        ReadOnlySpan<Vector4> lights = [new Vector4(x, y, z, range)];

        Assert.Equal(reaches ? 1 : 0, RenderModule.ReachingLights(lights, Box));
    }

    [Fact]
    public void EachLightHasTheBitOfItsPlace()
    {
        ReadOnlySpan<Vector4> lights =
        [
            new Vector4(40f, 0f, 0f, 5f),
            new Vector4(5f, 1f, 5f, 1f),
            new Vector4(-50f, 0f, 0f, 5f),
            new Vector4(10f, 5f, 10f, 4f),
        ];

        Assert.Equal(0b1010, RenderModule.ReachingLights(lights, Box));
    }
}

/*
 * Checks that one layer of the material from MissionProps.See gives the same colour as two layers
 * drawn at the requested opacity.
 */
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Missions;

/// <summary>See-through mission parts draw one side of their shape at the opacity of both.</summary>
public class MissionGlowTests
{
    [Theory]
    [InlineData(0.22f, 0.9f, 0.1f)]
    [InlineData(0.28f, 0.2f, 0.8f)]
    [InlineData(0.3f, 1f, 0f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(1f, 0.3f, 0.6f)]
    public void OneLayerBlendsToWhatTwoLayersOfTheOldOpacityGave(float alpha, float glow, float behind)
    {
        var material = MissionProps.See(new Color(glow, glow, glow, 1f), alpha);

        var once = Over(glow, alpha, behind);
        var twice = Over(glow, alpha, once);
        // For opacity 0.3, glow 1 and a background of 0, once is 0.3 and twice is 0.3 + 0.3 × 0.7
        // = 0.51, so the single layer must reach 0.51.
        Assert.Equal(twice, Over(material.Color.R, material.Color.A, behind), 5);
    }

    private static float Over(float colour, float alpha, float behind) => (colour * alpha) + (behind * (1f - alpha));
}

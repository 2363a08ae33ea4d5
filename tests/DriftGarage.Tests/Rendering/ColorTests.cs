/*
 * Pins how float Color and byte Color32 convert into each other, and how Color arithmetic behaves.
 * The conversions run through the implicit casts that plain assignments trigger, first float to
 * byte, then a byte round trip. The arithmetic is checked one channel at a time.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.2f, 51)]
    [InlineData(0.5f, 128)] // 127.5 rounds to even
    [InlineData(0.498f, 127)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    public void ColorToColor32RoundsClampedChannels(float value, byte expected)
    {
        Color32 c = new Color(value, value, value, value);

        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void EveryByteSurvivesTheTripThroughFloat()
    {
        // A byte becomes b / 255f and must round back to itself: 51 gives 0.2, and 0.2 * 255 is 51
        // again.
        for (var i = 0; i < 256; i++)
        {
            var b = (byte)i;
            Color asFloat = new Color32(b, b, b, b);
            Color32 back = asFloat;
            Assert.Equal(b, back.R);
            Assert.Equal(b / 255f, asFloat.G);
        }
    }

    [Fact]
    public void LerpClampsTAndOperatorsWorkPerChannel()
    {
        var a = new Color(0f, 0.5f, 1f, 1f);
        var b = new Color(1f, 0.5f, 0f, 0f);

        Assert.Equal(b, Color.Lerp(a, b, 2f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(a, b, 0.5f));
        // Only Lerp clamps its factor. The operators leave channels out of range, so 1 * 2 stays 2
        // and 0 - 1 stays -1.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), a + b);
        Assert.Equal(new Color(0f, 0.25f, 0f, 0f), a * b);
        Assert.Equal(new Color(0f, 1f, 2f, 2f), a * 2f);
        Assert.Equal(new Color(-1f, 0f, 1f, 1f), a - b);
        Assert.True(a != b);
    }
}

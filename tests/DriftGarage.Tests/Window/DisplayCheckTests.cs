/*
 * Checks that DisplayCheck.Problem returns null when a display opens and an explanation otherwise.
 * The variable lookup and the probe are passed in as functions, so no case depends on the
 * machine's environment or a running X server.
 */
using DriftGarage.Platform.Window;

namespace DriftGarage.Tests.Window;

public class DisplayCheckTests
{
    private static Func<string, string?> Variables(string? display, string? wayland) =>
        name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("  ", "")]
    public void NoDisplayVariableMeansNoWindow(string? display, string? wayland)
    {
        // The throwing probe proves that a missing or blank DISPLAY is answered before any
        // connection is tried.
        var problem = DisplayCheck.Problem(Variables(display, wayland), _ => throw new InvalidOperationException("must not probe"));

        Assert.Equal(DisplayCheck.NoDisplayMessage, problem);
    }

    [Fact]
    public void AWaylandSessionWithoutXIsExplained()
    {
        var problem = DisplayCheck.Problem(Variables(null, "wayland-0"), _ => true);

        Assert.StartsWith(DisplayCheck.NoDisplayMessage, problem);
        Assert.Contains("XWayland", problem);
    }

    [Fact]
    public void ADisplayThatCannotBeOpenedIsNamed()
    {
        var probed = new List<string>();
        var problem = DisplayCheck.Problem(Variables(":42", null), d =>
        {
            probed.Add(d);
            return false;
        });

        Assert.NotEmpty(probed);
        Assert.All(probed, d => Assert.Equal(":42", d));
        Assert.Contains("':42'", problem);
        Assert.Null(DisplayCheck.Problem(Variables(":0", null), _ => true));
    }

    [Fact]
    public void ADisplayThatRefusesOneConnectionIsTriedAgain()
    {
        var tries = 0;
        // The first call compares 1 > 1 and refuses, the second 2 > 1 and accepts, so one failure
        // must lead to exactly one retry.
        var problem = DisplayCheck.Problem(Variables(":42", null), _ => ++tries > 1);

        Assert.Null(problem);
        Assert.Equal(2, tries);
    }
}

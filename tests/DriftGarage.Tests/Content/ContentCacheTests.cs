/*
 * Pins down what callers may rely on from the content cache and the library in front of it. A
 * key's generator runs once until the cache is cleared, and later requests get the same object.
 * The library shares named textures and car bodies, while a car texture meant for painting is a
 * separate copy with equal bytes. Misuse is reported through the log, which the tests capture
 * before provoking it.
 */
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Content;

public class ContentCacheTests
{
    [Fact]
    public void TheGeneratorRunsOnceAndItsTimeIsKept()
    {
        var cache = new ContentCache();
        var runs = 0;
        Texture2D Make()
        {
            runs++;
            // The pause makes the measured generation time reliably greater than zero; a tiny
            // texture alone might be too quick for the clock.
            Thread.Sleep(5);
            return new Texture2D(2, 2);
        }

        var first = cache.Get("a", Make);
        var second = cache.Get("a", Make);
        Assert.Same(first, second);
        Assert.Equal(1, runs);
        Assert.True(cache.GenerationTime("a") > TimeSpan.Zero);
        // A key that was not generated reports zero instead of throwing.
        Assert.Equal(TimeSpan.Zero, cache.GenerationTime("b"));
        Assert.Equal("a", Assert.Single(cache.GenerationTimes()).Key);

        cache.Clear();
        Assert.NotSame(first, cache.Get("a", Make));
        Assert.Equal(2, runs);
    }

    [Fact]
    public void AKeyReusedForAnotherTypeIsLoggedAndStillServed()
    {
        var cache = new ContentCache();
        var texture = cache.Get("x", () => new Texture2D(2, 2));
        using var log = Log.Capture();
        var mesh = cache.Get("x", () => new Mesh("m"));
        Assert.Equal("m", mesh.Name);
        Assert.True(log.Contains(LogLevel.Error, "Content 'x' is cached as Texture2D, not Mesh; generating an uncached one"));
        // The mismatched request must not evict the first entry: the 2×2 texture comes back and
        // the 1×1 generator's result is not what is served.
        Assert.Same(texture, cache.Get("x", () => new Texture2D(1, 1)));
    }

    [Fact]
    public void LibraryServesSharedContentAndPrivateCopiesForPainting()
    {
        using var log = Log.Capture();
        var a = ContentLibrary.Texture(ContentLibrary.Asphalt);
        Assert.Same(a, ContentLibrary.Texture(ContentLibrary.Asphalt));

        var missing = ContentLibrary.Texture("Lava");
        Assert.True(log.Contains(LogLevel.Error, "Content: no texture called 'Lava'; using the placeholder"));
        Assert.Equal(new Color32(255, 0, 255, 255), missing.GetPixels32()[0]);

        var shape = CarShapes.Coupe;
        var shared = ContentLibrary.CarTexture(shape);
        var mine = ContentLibrary.NewCarTexture(shape);
        Assert.NotSame(shared, mine);
        // The bytes must be compared before the SetPixel below, which makes the two textures
        // differ.
        Assert.Equal(shared.GetRawTextureData().ToArray(), mine.GetRawTextureData().ToArray());
        mine.SetPixel(10, 10, Color.Green);
        Assert.NotEqual(shared.GetPixel(10, 10), mine.GetPixel(10, 10));
        Assert.Same(ContentLibrary.CarBody(shape), ContentLibrary.CarBody(shape));
    }
}

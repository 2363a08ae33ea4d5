/*
 * Downloads text and images through WebRequest from a loopback server and checks the results, the
 * limits and the error texts. Tests put their answers into _routes, which the server's callback
 * looks up by path for each request; a path without an entry gets the 404 answer. WaitFor steps
 * frames until a request is done. WebLimits is static, so the constructor shortens its timeout and
 * Dispose resets it for whatever runs next.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using DriftGarage.CatalogueServer;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;

namespace DriftGarage.Tests.Net;

/// <summary>Downloads against a real HTTP server on a free loopback port.</summary>
public sealed class WebRequestTests : IDisposable
{
    private const int Megabyte = 1024 * 1024;

    private readonly HeadlessRunner _runner = new();
    /// <summary>
    /// Concurrent because the server looks routes up while the test's own thread is busy stepping
    /// frames.
    /// </summary>
    private readonly ConcurrentDictionary<string, LoopbackResponse> _routes = new();
    private readonly LoopbackHttpServer _server;

    public WebRequestTests()
    {
        _server = new LoopbackHttpServer(path => _routes.TryGetValue(path, out var r) ? r : LoopbackResponse.NotFound());
        // Keeps the slow server case short; the expected error text names this same 0.5 s.
        WebLimits.Timeout = TimeSpan.FromSeconds(0.5);
    }

    public void Dispose()
    {
        WebLimits.Reset();
        _server.Dispose();
        _runner.Dispose();
    }

    [Fact]
    public void ADocumentArrivesBetweenFramesWithItsText()
    {
        // The ö and ß take two bytes each in UTF-8, so a body decoded byte by byte would not
        // match.
        _routes["/doc"] = LoopbackResponse.Text("{\"games\": [\"Größe\"]}");

        var request = WebRequest.GetText(_server.Address("doc"));
        Assert.False(request.IsDone);
        Assert.True(WaitFor(request));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"games\": [\"Größe\"]}", request.Text);
    }

    [Fact]
    public void AnErrorPageIsTextLikeAnyOtherAnswer()
    {
        // No route is set, so the server answers 404. Succeeded means that an answer arrived,
        // whatever its status code.
        var request = WebRequest.GetText(_server.Address("missing.json"));
        Assert.True(WaitFor(request));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("Not Found", request.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void PngAndJpegDecodeIntoATextureOfTheirPixels(string format)
    {
        var colour = new Color(0.2f, 0.6f, 0.9f, 1f);
        // The picture is wider than it is high, so swapped dimensions would be noticed.
        _routes["/picture"] = format == "png"
            ? LoopbackResponse.Bytes(TestImages.Png(colour, 12, 6), "image/png")
            : LoopbackResponse.Bytes(TestImages.Jpeg(colour, 12, 6), "image/jpeg");

        var request = WebRequest.GetTexture(_server.Address("picture"));
        Assert.True(WaitFor(request));

        Assert.True(request.Succeeded, request.Error);
        var texture = request.Texture!;
        Assert.Equal((12, 6), (texture.Width, texture.Height));
        var pixel = texture.GetPixel(6, 3);
        // The three channel differences are added up; 0.06 leaves room for JPEG loss and for
        // rounding to 8 bits.
        Assert.InRange(MathF.Abs(pixel.R - colour.R) + MathF.Abs(pixel.G - colour.G) + MathF.Abs(pixel.B - colour.B), 0f, 0.06f);
    }

    [Theory]
    [InlineData("slow server", "no complete answer within 0.5 s")]
    [InlineData("document declared over 1 MB", "over the limit of 1,048,576 bytes")]
    [InlineData("endless document", "grew past the limit of 1,048,576 bytes")]
    [InlineData("image declared over 4 MB", "over the limit of 4,194,304 bytes")]
    [InlineData("endless image", "grew past the limit of 4,194,304 bytes")]
    [InlineData("image bomb", "an image of 8000 x 8000, larger than 1024 x 1024")]
    [InlineData("image one pixel too wide", "an image of 1025 x 2, larger than 1024 x 1024")]
    [InlineData("web page as image", "not a PNG or JPEG image")]
    [InlineData("cut-off PNG", "does not decode")]
    [InlineData("GIF", "not a PNG or JPEG image")]
    [InlineData("file address", "the scheme \"file\" is not fetched")]
    [InlineData("no address", "no address")]
    public void ADownloadThatBreaksARuleFailsWithItsReason(string rule, string reason)
    {
        // Picks the loader: names containing "image" go to GetTexture, and "cut-off PNG" and "GIF"
        // are listed because they lack that word. The remaining cases use GetText.
        var image = rule.Contains("image", StringComparison.Ordinal) || rule is "cut-off PNG" or "GIF" or "web page as image";
        var url = _server.Address("x");
        var megabyte = new byte[Megabyte];
        switch (rule)
        {
            case "slow server":
                _routes["/x"] = LoopbackResponse.Text("{}") with { HeaderDelay = TimeSpan.FromSeconds(30) };
                break;
            case "document declared over 1 MB":
                // Two repeats declare 2,097,152 bytes, twice the document limit, so the declared
                // length alone is enough to refuse it.
                _routes["/x"] = LoopbackResponse.Bytes(megabyte, "application/json") with { Repeat = 2 };
                break;
            case "endless document":
            case "endless image":
                // No length is sent, so only counting the bytes as they arrive can stop the
                // download: at 1 MB for the document and 4 MB for the image.
                _routes["/x"] = LoopbackResponse.Bytes(megabyte, "application/octet-stream") with { Repeat = 256, SendLength = false };
                break;
            case "image declared over 4 MB":
                _routes["/x"] = LoopbackResponse.Bytes(megabyte, "image/png") with { Repeat = 5 };
                break;
            case "image bomb":
                // Only a few bytes travel, so the size limit does not help; 8000 x 8000 at 4 bytes
                // a pixel would decode to 256 MB, and the header has to give it away.
                _routes["/x"] = LoopbackResponse.Bytes(TestImages.Bomb(8000), "image/png");
                break;
            case "image one pixel too wide":
                _routes["/x"] = LoopbackResponse.Bytes(TestImages.Png(Color.White, 1025, 2), "image/png");
                break;
            case "web page as image":
                break; // the server's 404 page
            case "cut-off PNG":
                // The signature and the complete IHDR chunk take 33 bytes, so 60 bytes still look
                // like a 64 x 64 PNG and the failure comes only when the pixels are decoded.
                _routes["/x"] = LoopbackResponse.Bytes(TestImages.Png(Color.White, 64, 64)[..60], "image/png");
                break;
            case "GIF":
                _routes["/x"] = LoopbackResponse.Bytes("GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(), "image/gif");
                break;
            case "file address":
                url = "file:///etc/passwd";
                break;
            case "no address":
                url = "";
                break;
        }

        var request = image ? WebRequest.GetTexture(url) : WebRequest.GetText(url);
        Assert.True(WaitFor(request));

        Assert.False(request.Succeeded);
        Assert.Contains(reason, request.Error, StringComparison.Ordinal);
        Assert.Null(request.Texture);
        Assert.Equal("", request.Text);
        // The bound is a loose quarter of the full body, since bytes already in socket buffers may
        // count as sent when the client stops reading.
        if (rule.StartsWith("endless", StringComparison.Ordinal))
        {
            // Cut off while arriving: the server never got to send most of the 256 MB.
            Assert.InRange(_server.BodyBytesSent, 0, 64L * Megabyte);
        }

        if (url.Length == 0 || url.StartsWith("file", StringComparison.Ordinal))
        {
            Assert.Empty(_server.Requests);
        }
    }

    [Fact]
    public void AnAbortedRequestEndsAsAborted()
    {
        _routes["/x"] = LoopbackResponse.Text("{}") with { HeaderDelay = TimeSpan.FromSeconds(30) };
        // Raised so that the constructor's 0.5 s timeout cannot end the request before the abort
        // does. WaitFor gives up after 20 s, so neither this timeout nor the delayed answer can
        // make the test pass.
        WebLimits.Timeout = TimeSpan.FromSeconds(30);

        var request = WebRequest.GetText(_server.Address("x"));
        _runner.Step();
        request.Abort();
        Assert.True(WaitFor(request));

        Assert.Contains("aborted", request.Error, StringComparison.Ordinal);
    }

    /// <summary>Runs frames until the request is done; false if it is not done within a generous wall-clock bound.</summary>
    private bool WaitFor(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Gives the network threads time between frames instead of spinning through empty
            // ones.
            Thread.Sleep(1);
            _runner.Step();
        }

        return request.IsDone;
    }
}

using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Net;

/// <summary>
/// One GET of a text document or an image, run off the main thread. The outcome is handed back
/// through the engine's main-thread queue, so <see cref="IsDone"/> and the results change only
/// between frames on the main thread; a routine can yield the request to wait for it. The
/// limits of <see cref="WebLimits"/> at the time of the call apply.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The abort source is disposed when the request finishes; callers yield a request like any other wait and never dispose it.")]
public sealed class WebRequest : CustomYieldInstruction
{
    private readonly CancellationTokenSource _abort = new();

    private WebRequest(string url) => Url = url ?? "";

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why the request gave nothing usable (network, time-out, size, an image that would not decode); empty on success.</summary>
    public string Error { get; private set; } = "";

    public bool Succeeded => IsDone && Error.Length == 0;

    /// <summary>The HTTP status of the answer, 0 when none arrived. Not judged: a body is a body.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as UTF-8 text (text requests).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The decoded picture (image requests that succeeded).</summary>
    public Texture2D? Texture { get; private set; }

    public override bool KeepWaitingNow => !IsDone;

    /// <summary>Starts fetching a text document of at most <see cref="WebLimits.MaxDocumentBytes"/>.</summary>
    public static WebRequest GetText(string url)
    {
        var request = new WebRequest(url);
        request.Start(WebLimits.MaxDocumentBytes, image: false);
        return request;
    }

    /// <summary>Starts fetching a PNG or JPEG of at most <see cref="WebLimits.MaxImageBytes"/> and <see cref="WebLimits.MaxImageSide"/> pixels a side.</summary>
    public static WebRequest GetTexture(string url)
    {
        var request = new WebRequest(url);
        request.Start(WebLimits.MaxImageBytes, image: true);
        return request;
    }

    /// <summary>Stops waiting for the answer; the request then ends as aborted on the next frame.</summary>
    public void Abort()
    {
        if (!IsDone)
        {
            _abort.Cancel();
        }
    }

    private void Start(long maxBytes, bool image)
    {
        var queue = GameEngine.Current.MainThread;
        if (!HttpDownloader.TryParse(Url, out var uri, out var refused))
        {
            queue.Post(() => Finish(null, 0, refused, null));
            return;
        }

        var timeout = WebLimits.Timeout;
        var maxSide = WebLimits.MaxImageSide;
        _ = Task.Run(async () =>
        {
            string? error;
            string? text = null;
            Texture2D? texture = null;
            var status = 0;
            try
            {
                var result = await HttpDownloader.GetAsync(uri, maxBytes, timeout, _abort.Token).ConfigureAwait(false);
                status = result.StatusCode;
                error = result.Error;
                if (error is null && image)
                {
                    if (!ImageDecoder.TryDecode(result.Body, maxSide, Path.GetFileName(uri.AbsolutePath), out texture, out var decodeError))
                    {
                        error = decodeError;
                    }
                }
                else if (error is null)
                {
                    text = DecodeText(result.Body!);
                }
            }
            catch (Exception e)
            {
                // Outside data must never leave a routine waiting for ever.
                error = $"{e.GetType().Name}: {e.Message}";
            }

            queue.Post(() => Finish(text, status, error, texture));
        });
    }

    private static string DecodeText(byte[] body)
    {
        // Invalid bytes become U+FFFD, so bad text fails as a document, not as a decoder error.
        var span = body.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private void Finish(string? text, int status, string? error, Texture2D? texture)
    {
        StatusCode = status;
        Text = text ?? "";
        Texture = texture;
        Error = error ?? "";
        IsDone = true;
        _abort.Dispose();
    }
}

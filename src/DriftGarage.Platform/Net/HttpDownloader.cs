/*
 * Fetches one web address into memory under a size and a time limit. TryParse turns the raw text
 * into a Uri and words the reason when it can't; WebRequest calls it first and passes the result
 * to GetAsync, which opens the response, checks its declared length, then collects the body in
 * chunks. Refusals, time-outs and network errors come back as a DownloadResult with a null body
 * and a message. The static client is shared by all requests, so limits travel as arguments.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace DriftGarage.Platform.Net;

/// <summary>
/// Plain GETs over one shared client. The size limit is enforced on the declared length and
/// again while the body streams in, so an oversized or endless body is dropped at the limit;
/// the time limit covers the whole exchange. Bodies are never decompressed, so a small
/// compressed body cannot grow past the limit after it is checked.
/// </summary>
internal static class HttpDownloader
{
    private const int ChunkSize = 16 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        // Each request carries its own deadline.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool TryParse(string? url, out Uri uri, out string error)
    {
        // Stays null on every failing path despite the non-null type, so read it only after a true
        // return.
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "no address";
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            error = "not an absolute web address";
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"the scheme \"{parsed.Scheme}\" is not fetched (only http and https)";
            return false;
        }

        if (string.IsNullOrEmpty(parsed.Host))
        {
            error = "the address names no host";
            return false;
        }

        uri = parsed;
        error = "";
        return true;
    }

    public static async Task<DownloadResult> GetAsync(Uri uri, long maxBytes, TimeSpan timeout, CancellationToken abort)
    {
        // Joins the caller's abort and the timer in one token, which every await below must use to
        // stay within the deadline.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            // Returns once the headers are in. The default option would buffer the body first,
            // before either size check could run.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // The length is null when the server doesn't declare one, as with chunked transfer;
            // the loop below is then the only check.
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                return DownloadResult.Failed($"the response is {Bytes(declared)}, over the limit of {Bytes(maxBytes)}", status);
            }

            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            using var collected = new MemoryStream();
            var buffer = new byte[ChunkSize];
            while (true)
            {
                var read = await body.ReadAsync(buffer, deadline.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                // Tested before writing, so collected never exceeds maxBytes. With a limit of
                // 20,000, a first read of 16,384 is kept, a second of 3,616 still fits exactly,
                // and one of 3,617 fails.
                if (collected.Length + read > maxBytes)
                {
                    return DownloadResult.Failed($"the response grew past the limit of {Bytes(maxBytes)} and was cut off", status);
                }

                collected.Write(buffer, 0, read);
            }

            return new DownloadResult(collected.ToArray(), status, null);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // This filtered handler comes first because a time-out raises the same exception type;
            // if both have happened, the abort is reported. The status goes back to 0 even if
            // headers had arrived.
            return DownloadResult.Failed("the request was aborted");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed($"no complete answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Failed(e.Message);
        }
        catch (IOException e)
        {
            return DownloadResult.Failed(e.Message);
        }
    }

    private static string Bytes(long count) => count.ToString("N0", CultureInfo.InvariantCulture) + " bytes";
}

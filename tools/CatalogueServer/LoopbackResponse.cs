using System.Text;

namespace DriftGarage.CatalogueServer;

/// <summary>What <see cref="LoopbackHttpServer"/> answers to one request.</summary>
public sealed record LoopbackResponse(int Status, string ContentType, byte[] Body)
{
    /// <summary>Wait before the status line is sent: a server that is slow to answer.</summary>
    public TimeSpan HeaderDelay { get; init; }

    /// <summary>Held back until this task completes (a test decides when the answer arrives).</summary>
    public Task? HeldUntil { get; init; }

    /// <summary>Send the body this many times over (a large body from a small buffer).</summary>
    public int Repeat { get; init; } = 1;

    /// <summary>Announce the body's length; without it the body simply runs until the connection closes.</summary>
    public bool SendLength { get; init; } = true;

    /// <summary>Overrides the announced length (a server that lies about it).</summary>
    public long? DeclaredLength { get; init; }

    public static LoopbackResponse Text(string text, string contentType = "application/json", int status = 200) =>
        new(status, contentType + "; charset=utf-8", Encoding.UTF8.GetBytes(text));

    public static LoopbackResponse Bytes(byte[] body, string contentType) => new(200, contentType, body);

    public static LoopbackResponse NotFound() =>
        Text("<!DOCTYPE html><html><head><title>404 Not Found</title></head><body><h1>Not Found</h1></body></html>", "text/html", 404);
}

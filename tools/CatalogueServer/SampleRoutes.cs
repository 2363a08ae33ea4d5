/*
 * Builds every sample answer once, in the constructor, and afterwards only looks them up by path.
 * The table is not changed after construction, so concurrent requests read it without a lock.
 */
using DriftGarage.Content.Catalogue;

namespace DriftGarage.CatalogueServer;

/// <summary>The sample catalogue's addresses: the document, the icons, the banner and the game pages.</summary>
public sealed class SampleRoutes
{
    private readonly string _baseAddress;
    private readonly Dictionary<string, LoopbackResponse> _files = new(StringComparer.Ordinal);

    public SampleRoutes(string baseAddress)
    {
        _baseAddress = baseAddress;
        foreach (var game in SampleCatalogue.Games)
        {
            // Keys start with a slash to match the path as it stands in the request line; the
            // comparison is ordinal, so case matters.
            _files["/" + SampleCatalogue.IconPath(game)] = LoopbackResponse.Bytes(SampleCatalogue.IconPng(game), "image/png");
            _files["/" + SampleCatalogue.PagePath(game)] = LoopbackResponse.Text(SampleCatalogue.Page(game), "text/html");
        }

        _files["/" + SampleCatalogue.BannerPath] = LoopbackResponse.Bytes(SampleCatalogue.BannerJpeg(), "image/jpeg");
        _files["/" + SampleCatalogue.DocumentPath] = LoopbackResponse.Text(SampleCatalogue.Document(baseAddress));
    }

    public string DocumentAddress => _baseAddress + SampleCatalogue.DocumentPath;

    /// <summary>
    /// Expects an unescaped path without a query, as the server passes it; an unknown path gets the
    /// 404 page.
    /// </summary>
    public LoopbackResponse Answer(string path) => _files.TryGetValue(path, out var response) ? response : LoopbackResponse.NotFound();
}

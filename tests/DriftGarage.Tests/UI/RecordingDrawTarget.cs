using System.Numerics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace DriftGarage.Tests.UI;

/// <summary>
/// Stands in for the GPU under the UI batch: keeps what was uploaded where, as a vertex buffer
/// would, and writes down each draw (its texture and the quads its indices reach) and each clip.
/// </summary>
internal sealed class RecordingDrawTarget : IUiDrawTarget
{
    public const int AtlasSize = 256;

    private readonly Dictionary<Texture2D, uint> _textures = [];
    private readonly Dictionary<(int Height, bool Bold), FontAtlas> _atlases = [];
    private readonly UiVertex[] _uploaded = new UiVertex[UiBatchPainter.MaxVertices];

    public uint WhiteTexture => 1;

    /// <summary>Draws ("draw") and clips ("clip", "unclip") in the order they reached the GPU.</summary>
    public List<(string Kind, uint Texture, UiVertex[] Quads)> Events { get; } = [];

    public IEnumerable<(uint Texture, UiVertex[] Quads)> Draws =>
        Events.Where(e => e.Kind == "draw").Select(e => (e.Texture, e.Quads));

    public uint TextureId(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var id))
        {
            id = (uint)(1000 + _textures.Count);
            _textures[texture] = id;
        }

        return id;
    }

    /// <summary>The atlases' alpha: each texel a value of its own (never 0), so a copy shows which texel it took.</summary>
    public static byte[] Coverage { get; } = Enumerable.Range(0, AtlasSize * AtlasSize).Select(i => (byte)(1 + (((i % AtlasSize) * 7) + ((i / AtlasSize) * 13)) % 255)).ToArray();

    /// <summary>A monospaced atlas per pixel height and weight, its glyphs 8 × 12 pixels in a 16-pixel grid.</summary>
    public FontAtlas Atlas(float pixelHeight, bool bold)
    {
        var key = ((int)MathF.Round(pixelHeight), bold);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            var codepoints = Enumerable.Range(32, 95).ToArray();
            var sources = codepoints.Select(c => new Rectangle((c % 16) * 16, (c / 16) * 16, 8, 12)).ToArray();
            var offsets = codepoints.Select(_ => Vector2.Zero).ToArray();
            var advances = codepoints.Select(_ => 9f).ToArray();
            atlas = new FontAtlas((uint)(10 + _atlases.Count), AtlasSize, AtlasSize, key.Item1, hasWhiteTexel: true, codepoints, sources, offsets, advances, Coverage);
            _atlases[key] = atlas;
        }

        return atlas;
    }

    FontAtlas? IUiDrawTarget.Atlas(float pixelHeight, bool bold) => Atlas(pixelHeight, bold);

    public void Draw(uint texture, ReadOnlySpan<UiVertex> vertices, int firstNewVertex, ReadOnlySpan<ushort> indices, int firstIndex)
    {
        vertices[firstNewVertex..].CopyTo(_uploaded.AsSpan(firstNewVertex));
        var drawn = indices[firstIndex..];
        Assert.Equal(0, drawn.Length % 6);

        // The first and third corner of each quad (top left, bottom right) say where it lies.
        var quads = new UiVertex[drawn.Length / 3];
        for (var q = 0; q < drawn.Length / 6; q++)
        {
            quads[2 * q] = _uploaded[drawn[6 * q]];
            quads[(2 * q) + 1] = _uploaded[drawn[(6 * q) + 2]];
        }

        Events.Add(("draw", texture, quads));
    }

    /// <summary>The text cache's texture; 0 (the default) keeps no cache.</summary>
    public uint CacheTexture { get; set; }

    /// <summary>Each upload of the text cache: its first row and row count.</summary>
    public List<(int FirstRow, int RowCount)> Uploads { get; } = [];

    public uint TextCacheTexture(int size) => CacheTexture;

    public void UploadTextCache(int firstRow, int rowCount, ReadOnlySpan<byte> rows)
    {
        Assert.Equal(rowCount * UiTextCache.Size, rows.Length);
        Uploads.Add((firstRow, rowCount));
    }

    public void Clip(int x, int y, int width, int height) => Events.Add(("clip", 0, []));

    public void Unclip() => Events.Add(("unclip", 0, []));
}

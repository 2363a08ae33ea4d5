using System.Numerics;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Keeps the coverage of text that stays the same from frame to frame in one single-channel
/// texture, so a label costs one quad instead of two triangles per glyph: setting up triangles is
/// what text costs a software rasteriser most. A text is copied in once it was drawn unchanged on
/// two frames in a row at the same sub-pixel position (so counters that change every frame never
/// churn the cache). The copy is made on the CPU from the atlas's pixels, sampled as the GPU
/// samples them, and uploaded at the start of the next frame, before any UI uses the texture; it
/// is used from then on. Blocks sit an even number of pixels away from where the text is drawn,
/// so the pen positions round the same way and the copy has the same pixels. The texture also
/// holds a white square, so solid shapes share a run with cached text. When it fills up, it is
/// cleared and filled again.
/// </summary>
internal sealed class UiTextCache
{
    /// <summary>Width and height of the texture, in pixels.</summary>
    public const int Size = 2048;

    /// <summary>Larger blocks are drawn glyph by glyph: a page of text would crowd out the labels.</summary>
    public const int MaxBlockWidth = Size / 2;
    public const int MaxBlockHeight = 256;

    /// <summary>Side of the white square in the top-left corner.</summary>
    private const int WhiteSize = 4;

    /// <summary>Pixels left empty between blocks.</summary>
    private const int Gap = 2;

    /// <summary>A full cache is cleared at most this often, so a set of texts larger than it cannot thrash it.</summary>
    private const int FramesBetweenClears = 60;

    private Block[] _blocks = new Block[64];
    private int _blockCount;
    private int _generation = 1;
    private int _shelfX = WhiteSize + Gap;
    private int _shelfY;
    private int _shelfHeight = WhiteSize;
    private long _frame;
    private long _clearedAt = long.MinValue / 2;
    private bool _needsClear = true;
    private uint _texture;

    private int _pendingFrom;

    // The texture's pixels from the top row down, and the rows changed since the last upload.
    private byte[]? _pixels;
    private int _dirtyFrom = int.MaxValue;
    private int _dirtyTo;

    /// <summary>The cache texture of this frame, or 0 when the target keeps none.</summary>
    public uint Texture => _texture;

    /// <summary>Texture coordinates of the white square's middle.</summary>
    public static Vector2 WhiteTexel => new(WhiteSize * 0.5f / Size, WhiteSize * 0.5f / Size);

    /// <summary>Blocks in use, drawn or waiting to be.</summary>
    public int BlockCount => _blockCount;

    /// <summary>Times the cache was cleared to make room.</summary>
    public int Clears { get; private set; }

    /// <summary>
    /// Starts a frame: picks up the target's texture (a new one means the old blocks are gone) and
    /// uploads the rows the blocks taken last frame were copied into; those blocks can be used from now on.
    /// </summary>
    public void BeginFrame(IUiDrawTarget target)
    {
        _frame++;
        var texture = target.TextCacheTexture(Size);
        if (texture != _texture)
        {
            _texture = texture;
            Forget();
        }

        if (_texture == 0)
        {
            return;
        }

        if (_needsClear)
        {
            _pixels ??= new byte[Size * Size];
            Array.Clear(_pixels);
            for (var y = 0; y < WhiteSize; y++)
            {
                _pixels.AsSpan(y * Size, WhiteSize).Fill(255);
            }

            _needsClear = false;
            _dirtyFrom = 0;
            _dirtyTo = Size;
        }

        if (_dirtyFrom < _dirtyTo)
        {
            target.UploadTextCache(_dirtyFrom, _dirtyTo - _dirtyFrom, _pixels.AsSpan(_dirtyFrom * Size, (_dirtyTo - _dirtyFrom) * Size));
            _dirtyFrom = int.MaxValue;
            _dirtyTo = 0;
        }

        for (var i = _pendingFrom; i < _blockCount; i++)
        {
            _blocks[i].Ready = true;
        }

        _pendingFrom = _blockCount;
    }

    /// <summary>The texture's pixels (coverage, top row first) as the next upload leaves them; empty before the first frame.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>
    /// The drawn copy of <paramref name="layout"/> as laid out with <paramref name="atlas"/> at
    /// sub-pixel position (<paramref name="fractionX"/>, <paramref name="fractionY"/>) from an even
    /// pixel origin: where it lies from that origin and where it is in the texture.
    /// </summary>
    public bool TryGet(TextLayout layout, FontAtlas atlas, float fractionX, float fractionY, out Rect screen, out Rect texture)
    {
        screen = default;
        texture = default;
        ref var ticket = ref layout.CacheTicket;
        if (_texture == 0 || ticket.Generation != _generation || ticket.Block < 0 || ticket.Block >= _blockCount)
        {
            return false;
        }

        ref var block = ref _blocks[ticket.Block];
        if (!block.Ready || block.Version != layout.Version || !ReferenceEquals(block.Atlas, atlas)
            || block.FractionX != fractionX || block.FractionY != fractionY)
        {
            return false;
        }

        screen = new Rect(block.OffsetX, block.OffsetY, block.Width, block.Height);
        texture = new Rect(block.X / (float)Size, block.Y / (float)Size, block.Width / (float)Size, block.Height / (float)Size);
        return true;
    }

    /// <summary>
    /// Tells the cache <paramref name="layout"/> was just drawn glyph by glyph as
    /// <paramref name="glyphs"/> (four corners per quad, y-down screen pixels) from the even pixel
    /// origin (<paramref name="originX"/>, <paramref name="originY"/>). Once it was drawn the same
    /// on two frames in a row it gets a block, filled at the start of the next frame.
    /// </summary>
    public void Offer(TextLayout layout, FontAtlas atlas, float originX, float originY, float fractionX, float fractionY, ReadOnlySpan<UiVertex> glyphs)
    {
        if (_texture == 0 || glyphs.Length == 0 || atlas.Coverage is null || _pixels is null)
        {
            return;
        }

        ref var ticket = ref layout.CacheTicket;
        var same = ticket.LastVersion == layout.Version && ReferenceEquals(ticket.LastAtlas, atlas)
            && ticket.LastFractionX == fractionX && ticket.LastFractionY == fractionY;
        if (!same || ticket.LastFrame < _frame - 1)
        {
            ticket.Streak = 0;
        }

        if (ticket.LastFrame != _frame)
        {
            ticket.Streak++;
        }

        ticket.LastFrame = _frame;
        ticket.LastVersion = layout.Version;
        ticket.LastAtlas = atlas;
        ticket.LastFractionX = fractionX;
        ticket.LastFractionY = fractionY;
        if (ticket.Streak < 2 || (ticket.Generation == _generation && ticket.Block >= _pendingFrom && ticket.Block < _blockCount))
        {
            // Not steady yet, or its block is already waiting for the next frame.
            return;
        }

        // The block's bounds from the origin; its left and top are even so the copy keeps the rounding.
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var v in glyphs)
        {
            minX = MathF.Min(minX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxX = MathF.Max(maxX, v.X);
            maxY = MathF.Max(maxY, v.Y);
        }

        var left = 2 * (int)MathF.Floor(MathF.Floor(minX - originX) * 0.5f);
        var top = 2 * (int)MathF.Floor(MathF.Floor(minY - originY) * 0.5f);
        var width = (int)MathF.Ceiling(maxX - originX) - left;
        var height = (int)MathF.Ceiling(maxY - originY) - top;
        if (width <= 0 || height <= 0 || width > MaxBlockWidth || height > MaxBlockHeight)
        {
            return;
        }

        if (!Allocate(width, height, out var x, out var y))
        {
            if (_frame - _clearedAt < FramesBetweenClears)
            {
                return;
            }

            Clear();
            Clears++;
            if (!Allocate(width, height, out x, out y))
            {
                return;
            }
        }

        if (_blockCount == _blocks.Length)
        {
            Array.Resize(ref _blocks, _blocks.Length * 2);
        }

        var index = _blockCount++;
        _blocks[index] = new Block
        {
            Version = layout.Version,
            Atlas = atlas,
            FractionX = fractionX,
            FractionY = fractionY,
            OffsetX = left,
            OffsetY = top,
            Width = width,
            Height = height,
            X = x,
            Y = y,
        };
        ticket.Generation = _generation;
        ticket.Block = index;
        Copy(atlas, glyphs, x - left - originX, y - top - originY);
        _dirtyFrom = Math.Min(_dirtyFrom, y);
        _dirtyTo = Math.Max(_dirtyTo, y + height);
    }

    /// <summary>Drops every block; the texture is cleared before the next fill.</summary>
    public void Clear()
    {
        Forget();
        _clearedAt = _frame;
    }

    private void Forget()
    {
        _generation++;
        _blockCount = 0;
        _pendingFrom = 0;
        _shelfX = WhiteSize + Gap;
        _shelfY = 0;
        _shelfHeight = WhiteSize;
        _needsClear = true;
    }

    /// <summary>Rows of blocks, left to right, at even positions with a gap between them.</summary>
    private bool Allocate(int width, int height, out int x, out int y)
    {
        var w = Even(width) + Gap;
        var h = Even(height) + Gap;
        if (_shelfX + w > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        x = _shelfX;
        y = _shelfY;
        if (_shelfY + h > Size)
        {
            return false;
        }

        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private static int Even(int value) => (value + 1) & ~1;

    /// <summary>
    /// Lays each glyph quad, moved by (<paramref name="dx"/>, <paramref name="dy"/>) into its
    /// block, over the pixels there as blending would: the atlas is sampled at each pixel centre
    /// the quad covers, bilinearly or at the nearest texel as the GPU filters it.
    /// </summary>
    private void Copy(FontAtlas atlas, ReadOnlySpan<UiVertex> glyphs, float dx, float dy)
    {
        var pixels = _pixels!;
        var source = atlas.Coverage!;
        var atlasWidth = atlas.TextureWidth;
        var atlasHeight = atlas.TextureHeight;
        for (var q = 0; q + 3 < glyphs.Length; q += 4)
        {
            // Corners 0 and 2 are the top left and bottom right.
            var x0 = glyphs[q].X + dx;
            var y0 = glyphs[q].Y + dy;
            var x1 = glyphs[q + 2].X + dx;
            var y1 = glyphs[q + 2].Y + dy;
            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            var u0 = glyphs[q].U * atlasWidth;
            var v0 = glyphs[q].V * atlasHeight;
            var du = ((glyphs[q + 2].U * atlasWidth) - u0) / (x1 - x0);
            var dv = ((glyphs[q + 2].V * atlasHeight) - v0) / (y1 - y0);

            // Pixels whose centres lie inside the quad, as the rasteriser picks them.
            var firstX = Math.Max(0, (int)MathF.Ceiling(x0 - 0.5f));
            var lastX = Math.Min(Size, (int)MathF.Ceiling(x1 - 0.5f));
            var firstY = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f));
            var lastY = Math.Min(Size, (int)MathF.Ceiling(y1 - 0.5f));
            for (var py = firstY; py < lastY; py++)
            {
                var v = v0 + ((py + 0.5f - y0) * dv);
                var row = py * Size;
                for (var px = firstX; px < lastX; px++)
                {
                    var u = u0 + ((px + 0.5f - x0) * du);
                    var a = atlas.Smooth ? Bilinear(source, atlasWidth, atlasHeight, u, v) : Nearest(source, atlasWidth, atlasHeight, u, v);
                    if (a <= 0f)
                    {
                        continue;
                    }

                    var under = pixels[row + px] / 255f;
                    pixels[row + px] = (byte)MathF.Round((a + (under * (1f - a))) * 255f);
                }
            }
        }
    }

    private static float Nearest(byte[] source, int width, int height, float u, float v)
    {
        var x = Math.Clamp((int)MathF.Floor(u), 0, width - 1);
        var y = Math.Clamp((int)MathF.Floor(v), 0, height - 1);
        return source[(y * width) + x] / 255f;
    }

    private static float Bilinear(byte[] source, int width, int height, float u, float v)
    {
        var fx = u - 0.5f;
        var fy = v - 0.5f;
        var x = (int)MathF.Floor(fx);
        var y = (int)MathF.Floor(fy);
        var tx = fx - x;
        var ty = fy - y;
        var x0 = Math.Clamp(x, 0, width - 1);
        var x1 = Math.Clamp(x + 1, 0, width - 1);
        var y0 = Math.Clamp(y, 0, height - 1) * width;
        var y1 = Math.Clamp(y + 1, 0, height - 1) * width;
        var top = source[y0 + x0] + ((source[y0 + x1] - source[y0 + x0]) * tx);
        var bottom = source[y1 + x0] + ((source[y1 + x1] - source[y1 + x0]) * tx);
        return (top + ((bottom - top) * ty)) / 255f;
    }

    private struct Block
    {
        public int Version;
        public FontAtlas Atlas;
        public float FractionX;
        public float FractionY;

        // From the even origin the text was drawn at, in y-down pixels.
        public int OffsetX;
        public int OffsetY;
        public int Width;
        public int Height;

        // In the texture.
        public int X;
        public int Y;
        public bool Ready;
    }
}

using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Keeps what a canvas looked like before the current stroke, copied lazily: the first stamp
/// that reaches a 64² tile copies that tile, so a long stroke copies only the tiles it crosses.
/// At the end of the stroke the tiles are compared with the canvas and only the rectangle that
/// really changed becomes the undo record. Every stamp into the canvas is seen, whichever tool or
/// painter made it, through <see cref="Vello_Brush.OnPrePaint"/>.
/// </summary>
internal sealed class Vello_UndoRecorder
{
    public const int TileSize = 64;

    // Pixels copied around each stamp's rectangle: paint that spreads a few pixels past its stamp
    // (bled across a chart's seam) is still copied before it lands.
    public const int Margin = 8;

    private readonly Texture2D _canvas;
    private readonly int _width;
    private readonly int _height;
    private readonly TextureFormat _format;
    private readonly int _bpp;
    private readonly int _tilesX;

    // Index into _touched (and _buffers) of each captured tile; -1 for a tile not captured yet.
    private readonly int[] _slotOfTile;
    private readonly List<int> _touched;

    // Tile copies, kept between strokes so that painting allocates nothing once they exist.
    private readonly List<byte[]> _buffers = [];
    private readonly Action<Texture2D, Vello_Rect> _onPrePaint;

    public Vello_UndoRecorder(Texture2D canvas)
    {
        _canvas = canvas;
        _width = canvas.Width;
        _height = canvas.Height;
        _format = canvas.Format;
        _bpp = canvas.Format.BytesPerPixel();
        _tilesX = (_width + TileSize - 1) / TileSize;
        var tiles = _tilesX * ((_height + TileSize - 1) / TileSize);
        _slotOfTile = new int[tiles];
        Array.Fill(_slotOfTile, -1);
        _touched = new List<int>(tiles);
        _onPrePaint = Touch;
        Vello_Brush.OnPrePaint += _onPrePaint;
    }

    /// <summary>A stroke has changed (or is about to change) the canvas since the last <see cref="EndStroke"/>.</summary>
    public bool StrokeOpen => _touched.Count > 0;

    /// <summary>Copies the tiles of <paramref name="rect"/> not yet copied in this stroke, before they are written.</summary>
    public void Touch(Texture2D canvas, Vello_Rect rect)
    {
        if (!ReferenceEquals(canvas, _canvas) || rect.IsEmpty || !SameShape())
        {
            return;
        }

        var xMin = Math.Max(rect.XMin - Margin, 0);
        var yMin = Math.Max(rect.YMin - Margin, 0);
        var xMax = Math.Min(rect.XMax + Margin, _width);
        var yMax = Math.Min(rect.YMax + Margin, _height);
        if (xMax <= xMin || yMax <= yMin)
        {
            return;
        }

        var data = _canvas.GetRawTextureData();
        for (var ty = yMin / TileSize; ty <= (yMax - 1) / TileSize; ty++)
        {
            for (var tx = xMin / TileSize; tx <= (xMax - 1) / TileSize; tx++)
            {
                var tile = (ty * _tilesX) + tx;
                if (_slotOfTile[tile] < 0)
                {
                    Capture(data, tile, tx, ty);
                }
            }
        }
    }

    /// <summary>
    /// Closes the stroke: the rectangle of every pixel it changed, with those pixels from before,
    /// as a region record; null when it changed nothing.
    /// </summary>
    public Vello_UndoState? EndStroke()
    {
        if (!StrokeOpen)
        {
            return null;
        }

        try
        {
            if (!SameShape())
            {
                return null;
            }

            var changed = ChangedRect(_canvas.GetRawTextureData());
            return changed.IsEmpty ? null : new Vello_UndoState(_canvas, changed, Before(changed));
        }
        finally
        {
            Discard();
        }
    }

    /// <summary>Forgets the open stroke's copies (they stay allocated for the next stroke).</summary>
    public void Discard()
    {
        for (var i = 0; i < _touched.Count; i++)
        {
            _slotOfTile[_touched[i]] = -1;
        }

        _touched.Clear();
    }

    /// <summary>Stops watching the stamps and lets go of the copies.</summary>
    public void Stop()
    {
        Vello_Brush.OnPrePaint -= _onPrePaint;
        Discard();
        _buffers.Clear();
    }

    private bool SameShape() => _canvas.Width == _width && _canvas.Height == _height && _canvas.Format == _format;

    private void Capture(Span<byte> data, int tile, int tx, int ty)
    {
        var slot = _touched.Count;
        if (slot == _buffers.Count)
        {
            _buffers.Add(new byte[TileSize * TileSize * _bpp]);
        }

        var buffer = _buffers[slot];
        var x0 = tx * TileSize;
        var y0 = ty * TileSize;
        var rowBytes = (Math.Min(x0 + TileSize, _width) - x0) * _bpp;
        var rows = Math.Min(y0 + TileSize, _height) - y0;
        Vello_PixelRows.Copy(data, ((y0 * _width) + x0) * _bpp, _width * _bpp, buffer, 0, rowBytes, rowBytes, rows);
        _slotOfTile[tile] = slot;
        _touched.Add(tile);
    }

    // The bounding box of the pixels that differ from their copies (exclusive maxima).
    private Vello_Rect ChangedRect(Span<byte> data)
    {
        int xMin = int.MaxValue, yMin = int.MaxValue, xMax = int.MinValue, yMax = int.MinValue;
        for (var slot = 0; slot < _touched.Count; slot++)
        {
            var tile = _touched[slot];
            var x0 = tile % _tilesX * TileSize;
            var y0 = tile / _tilesX * TileSize;
            var rowBytes = (Math.Min(x0 + TileSize, _width) - x0) * _bpp;
            var rows = Math.Min(y0 + TileSize, _height) - y0;
            var buffer = _buffers[slot];
            for (var row = 0; row < rows; row++)
            {
                var was = buffer.AsSpan(row * rowBytes, rowBytes);
                var now = data.Slice((((y0 + row) * _width) + x0) * _bpp, rowBytes);
                var first = was.CommonPrefixLength(now);
                if (first == rowBytes)
                {
                    continue;
                }

                var last = rowBytes - 1;
                while (was[last] == now[last])
                {
                    last--;
                }

                xMin = Math.Min(xMin, x0 + (first / _bpp));
                xMax = Math.Max(xMax, x0 + (last / _bpp) + 1);
                yMin = Math.Min(yMin, y0 + row);
                yMax = Math.Max(yMax, y0 + row + 1);
            }
        }

        return xMax > xMin ? new Vello_Rect(xMin, xMax, yMin, yMax) : default;
    }

    // The rectangle as it was before the stroke: copied tiles where the stroke reached, the
    // canvas itself elsewhere (no stamp wrote there).
    private byte[] Before(Vello_Rect rect)
    {
        var data = _canvas.GetRawTextureData();
        var outRow = rect.Width * _bpp;
        var before = new byte[outRow * rect.Height];
        for (var ty = rect.YMin / TileSize; ty <= (rect.YMax - 1) / TileSize; ty++)
        {
            var y0 = ty * TileSize;
            var yFrom = Math.Max(rect.YMin, y0);
            var rows = Math.Min(rect.YMax, y0 + TileSize) - yFrom;
            for (var tx = rect.XMin / TileSize; tx <= (rect.XMax - 1) / TileSize; tx++)
            {
                var x0 = tx * TileSize;
                var from = Math.Max(rect.XMin, x0);
                var bytes = (Math.Min(rect.XMax, x0 + TileSize) - from) * _bpp;
                var target = ((yFrom - rect.YMin) * outRow) + ((from - rect.XMin) * _bpp);
                var slot = _slotOfTile[(ty * _tilesX) + tx];
                if (slot >= 0)
                {
                    var tileRowBytes = (Math.Min(x0 + TileSize, _width) - x0) * _bpp;
                    Vello_PixelRows.Copy(_buffers[slot], ((yFrom - y0) * tileRowBytes) + ((from - x0) * _bpp), tileRowBytes, before, target, outRow, bytes, rows);
                }
                else
                {
                    Vello_PixelRows.Copy(data, ((yFrom * _width) + from) * _bpp, _width * _bpp, before, target, outRow, bytes, rows);
                }
            }
        }

        return before;
    }
}

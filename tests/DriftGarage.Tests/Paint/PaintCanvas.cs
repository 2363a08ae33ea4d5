/*
 * Gives the brush tests their canvases, a one-call stamp and sets of pixel positions. Filled and
 * Noise make a canvas, Stamp paints on it, and Changed returns the altered pixels as (x, y) pairs
 * that can be compared with a Block. CallbackRecorder listens to the static Vello_Brush callbacks
 * until it is disposed.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>Canvases and stamp helpers for the brush tests.</summary>
internal static class PaintCanvas
{
    public static Texture2D Filled(int width, int height, Color32 fill, TextureFormat format = TextureFormat.RGBA32)
    {
        var texture = new Texture2D(width, height, format, mipChain: false) { Name = "canvas" };
        texture.Fill(fill);
        return texture;
    }

    public static Texture2D Noise(int width, int height, int seed)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false) { Name = "noise" };
        // Writes straight into the texture's own storage, alpha included; the same seed and size
        // give the same noise again.
        new Random(seed).NextBytes(texture.GetRawTextureData());
        return texture;
    }

    /// <summary>Stamps the brush centred on (x, y) the way the painter does: position + offset, size, angle.</summary>
    public static bool Stamp(Vello_Brush brush, Texture2D canvas, float x, float y) =>
        brush.Paint(canvas, Vello_Helper.CreateMatrix(new Vector2(x, y) + brush.Offset, brush.Size, brush.Angle));

    /// <summary>Pixels whose stored value differs between the two textures.</summary>
    public static HashSet<(int X, int Y)> Changed(Texture2D before, Texture2D after)
    {
        var changed = new HashSet<(int, int)>();
        // The loops follow the size of the first texture, so both should be equally large.
        for (var y = 0; y < before.Height; y++)
        {
            for (var x = 0; x < before.Width; x++)
            {
                if (before.GetPixel(x, y) != after.GetPixel(x, y))
                {
                    changed.Add((x, y));
                }
            }
        }

        return changed;
    }

    /// <summary>
    /// The upper bounds are exclusive: Block(2, 5, 0, 1) holds (2, 0), (3, 0) and (4, 0). A minimum
    /// at or above its maximum gives an empty set.
    /// </summary>
    public static HashSet<(int X, int Y)> Block(int xMin, int xMax, int yMin, int yMax)
    {
        var block = new HashSet<(int, int)>();
        for (var y = yMin; y < yMax; y++)
        {
            for (var x = xMin; x < xMax; x++)
            {
                block.Add((x, y));
            }
        }

        return block;
    }

    /// <summary>Subscribes to both stamp callbacks for the life of the scope and records what they saw.</summary>
    public sealed class CallbackRecorder : IDisposable
    {
        /// <summary>
        /// Both callbacks share one list, which keeps their order. The canvas is held by reference,
        /// so its pixels show later stamps too.
        /// </summary>
        public readonly List<(string Which, Texture2D Canvas, Vello_Rect Rect)> Calls = [];

        public CallbackRecorder()
        {
            Vello_Brush.OnPrePaint += Pre;
            Vello_Brush.OnPostPaint += Post;
        }

        public void Dispose()
        {
            // The events are static; without this the recorder would go on collecting stamps from
            // later tests.
            Vello_Brush.OnPrePaint -= Pre;
            Vello_Brush.OnPostPaint -= Post;
        }

        private void Pre(Texture2D canvas, Vello_Rect rect) => Calls.Add(("pre", canvas, rect));

        private void Post(Texture2D canvas, Vello_Rect rect) => Calls.Add(("post", canvas, rect));
    }
}

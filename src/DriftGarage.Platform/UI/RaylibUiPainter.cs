/*
 * Turns the UI's paint calls into raylib draws, converting rectangles, colours and text positions
 * on the way. The shared Instance carries two pieces of state between calls: a stack of clip
 * rectangles, and the texture raylib currently uses for plain shapes, which DrawText may switch to
 * a font atlas. PushClip and PopClip must be paired around the drawing they limit. Reset ends open
 * clips and restores the shapes texture, so raylib drawing that follows starts without either.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using Raylib_cs;
using Color = DriftGarage.Platform.Engine.Color;
using Texture2D = DriftGarage.Platform.Rendering.Texture2D;

namespace DriftGarage.Platform.UI;

/// <summary>Draws the UI with raylib's 2D calls, flipping from the bottom-left layout to raylib's top-left screen.</summary>
internal sealed class RaylibUiPainter : IUiPainter
{
    /// <summary>
    /// Each entry is already cut to the one below it, so the top entry alone is the clip in force.
    /// </summary>
    private Rect[] _clips = new Rect[8];
    private int _clipDepth;
    /// <summary>
    /// Texture id of the atlas now used for shapes; 0 means raylib's own shapes texture is in
    /// place.
    /// </summary>
    private uint _shapesAtlas;
    private bool _haveDefaultShapes;
    private Raylib_cs.Texture2D _defaultShapes;
    private Rectangle _defaultShapesRect;

    public static RaylibUiPainter Instance { get; } = new();

    private static float ScreenHeight => Screen.Height;

    public void FillRect(Rect rect, Color color, float cornerRadius)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var r = ToRaylib(rect);
        var c = ToRaylib(color);
        var shortest = MathF.Min(r.Width, r.Height);
        // A radius under 0.75 pixels, or a rectangle at most 2 pixels across, is drawn with square
        // corners.
        if (cornerRadius >= 0.75f && shortest > 2f)
        {
            // Raylib takes roundness as a fraction of half the shorter side, not as pixels. Radius
            // 10 on a 100 by 40 rectangle gives 2 * 10 / 40 = 0.5; from radius 20 up it stays at
            // 1, which makes the short ends half circles.
            var roundness = MathF.Min(1f, 2f * cornerRadius / shortest);
            Raylib.DrawRectangleRounded(r, roundness, Segments(cornerRadius), c);
        }
        else
        {
            Raylib.DrawRectangleRec(r, c);
        }
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius)
    {
        if (color.A <= 0f || thickness <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var r = ToRaylib(rect);
        var c = ToRaylib(color);
        var shortest = MathF.Min(r.Width, r.Height);
        if (cornerRadius >= 0.75f && shortest > 2f)
        {
            var roundness = MathF.Min(1f, 2f * cornerRadius / shortest);
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(cornerRadius), thickness, c);
        }
        else
        {
            Raylib.DrawRectangleLinesEx(r, thickness, c);
        }
    }

    public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var gpu = GpuTextures.Get(texture);
        // Id 0 is raylib's mark for no texture, so nothing is drawn.
        if (gpu.Id == 0)
        {
            return;
        }

        // The GPU copy's first row is the texture's bottom row; a negative source height flips it upright.
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, -(uv.Height * gpu.Height));
        Raylib.DrawTexturePro(gpu, source, ToRaylib(rect), Vector2.Zero, 0f, ToRaylib(color));
    }

    public void DrawText(TextLayout layout, Rect rect, Color color)
    {
        if (color.A <= 0f || layout.LineCount == 0)
        {
            return;
        }

        // Prefers the atlas the layout was measured with, so drawn advances match the measured
        // ones; otherwise looks one up by pixel height and weight.
        var atlas = layout.Glyphs as FontAtlas ?? UiFonts.Atlas(layout.PixelHeight, layout.Bold);
        if (atlas == null)
        {
            return;
        }

        atlas.LastUsed = UiFonts.Frame;
        UseForShapes(atlas);
        // The atlas may have been made at another size than the layout asks for: a 30 pixel layout
        // on a 24 pixel atlas draws at 1.25.
        var scale = layout.PixelHeight / atlas.PixelHeight;
        var tint = ToRaylib(color);
        var left = rect.X;
        var top = ScreenHeight - rect.YMax;
        var text = layout.Text;
        for (var line = 0; line < layout.LineCount; line++)
        {
            var penX = left + layout.LineX(line);
            var penY = MathF.Round(top + layout.LineY(line));
            var start = layout.LineStart(line);
            var end = start + layout.LineLength(line);
            for (var i = start; i < end; i++)
            {
                var c = text[i];
                // Only the drawn position is rounded; penX keeps its fraction so errors do not add
                // up. With an advance of 7.4 from 0, glyphs land at 0, 7 and 15 (from 14.8).
                atlas.Draw(c, MathF.Round(penX), penY, scale, tint);
                penX += atlas.Advance(c) * scale;
            }
        }
    }

    public void PushClip(Rect rect)
    {
        // Raylib holds one scissor rectangle and does not nest them, so the new clip is cut to the
        // enclosing one here; a child can never draw outside its parent's clip.
        var clip = _clipDepth > 0 ? _clips[_clipDepth - 1].Intersect(rect) : rect;
        if (_clipDepth == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        _clips[_clipDepth++] = clip;
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }

        _clipDepth--;
        if (_clipDepth == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            // Ending scissor mode would drop the outer clip as well, so the enclosing rectangle is
            // applied again instead.
            ApplyClip(_clips[_clipDepth - 1]);
        }
    }

    /// <summary>Ends any clip left open and gives shapes their usual texture back.</summary>
    public void Reset()
    {
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            Raylib.EndScissorMode();
        }

        if (_shapesAtlas != 0)
        {
            _shapesAtlas = 0;
            Raylib.SetShapesTexture(_defaultShapes, _defaultShapesRect);
        }
    }

    /// <summary>
    /// Draws rectangles from the white corner raylib leaves in every font atlas, so panels,
    /// buttons and their labels share one texture and batch into one draw call.
    /// </summary>
    private void UseForShapes(FontAtlas atlas)
    {
        var texture = atlas.Font.Texture;
        if (!atlas.Owned || texture.Id == _shapesAtlas || texture.Width < 4 || texture.Height < 4)
        {
            return;
        }

        // Saved once, before the first switch; read later, raylib could hand back a font atlas
        // instead of its default.
        if (!_haveDefaultShapes)
        {
            _defaultShapes = Raylib.GetShapesTexture();
            _defaultShapesRect = Raylib.GetShapesTextureRectangle();
            _haveDefaultShapes = true;
        }

        // Takes a single pixel one step in from the bottom-right corner: (510, 510) in a 512 by
        // 512 atlas.
        Raylib.SetShapesTexture(texture, new Rectangle(texture.Width - 2, texture.Height - 2, 1, 1));
        _shapesAtlas = texture.Id;
    }

    internal static Raylib_cs.Color ToRaylib(Color c) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>
    /// Raylib wants the top edge measured downwards: on a 720 pixel high screen, a rectangle with
    /// YMax 700 starts at y 20.
    /// </summary>
    private static Rectangle ToRaylib(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);

    /// <summary>
    /// More segments for larger corners: radius 1 gives 4, radius 10 gives 9, and radius 24 or more
    /// gives 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f) + 4, 4, 16);

    private static void ApplyClip(Rect clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(ScreenHeight - clip.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.Width));
        var h = Math.Max(0, (int)MathF.Ceiling(clip.Height));
        Raylib.BeginScissorMode(x, y, w, h);
    }
}

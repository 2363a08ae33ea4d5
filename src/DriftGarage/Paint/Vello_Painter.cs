using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// Paints brush stamps into one texture (the canvas) at UV coordinates, with the material's tiling
/// and offset, and uploads what changed. Stamps only mark the painter dirty; <see cref="Apply"/>
/// sends the rectangle the stamps covered since the last upload, not the whole texture.
/// </summary>
public sealed class Vello_Painter
{
    private static Vello_Painter? tempInstance;

    /// <summary>Pixels changed since the last upload.</summary>
    public bool Dirty;

    public Texture2D? Canvas;

    public Vector2 Tiling = Vector2.One;

    public Vector2 Offset;

    /// <summary>Carries each stamp past the edges of the mesh's UV charts; null for none.</summary>
    public Vello_SeamBleed? SeamBleed;

    // The union of the stamp rectangles since the last upload (exclusive maxima).
    private Vello_Rect _changed;

    private Vello_UndoRecorder? _undo;

    /// <summary>A painter shared by callers that need one for a moment; it has no canvas unless one is set.</summary>
    public static Vello_Painter TempInstance => tempInstance ??= new Vello_Painter();

    public bool IsReady => Canvas is not null && Tiling.X != 0f && Tiling.Y != 0f;

    /// <summary>Paints into the texture under <paramref name="textureName"/> of the object's material in slot <paramref name="newMaterialIndex"/>.</summary>
    public void SetCanvas(GameObject? gameObject, string textureName, int newMaterialIndex)
    {
        var material = Vello_Helper.GetMaterial(gameObject, newMaterialIndex);
        if (material is null)
        {
            SetCanvas(null, Vector2.Zero, Vector2.Zero);
            return;
        }

        SetCanvas(material.GetTexture(textureName), material.GetTextureScale(textureName), material.GetTextureOffset(textureName));
    }

    /// <summary>
    /// Paints into <paramref name="texture"/>. No texture or a zero tiling component leaves the
    /// painter without a canvas (tiling and offset keep their values).
    /// </summary>
    /// <exception cref="InvalidOperationException">"Trying to paint a non-writable texture": the texture's format cannot be painted.</exception>
    public void SetCanvas(Texture2D? texture, Vector2 newTiling, Vector2 newOffset)
    {
        if (texture is null || newTiling.X == 0f || newTiling.Y == 0f)
        {
            EndUndoRecording();
            Canvas = null;
            return;
        }

        if (!Vello_Helper.IsWritableFormat(texture.Format))
        {
            throw new InvalidOperationException("Trying to paint a non-writable texture");
        }

        if (!ReferenceEquals(texture, Canvas))
        {
            Dirty = false;
            _changed = default;
            EndUndoRecording();
        }

        Canvas = texture;
        Tiling = newTiling;
        Offset = newOffset;
    }

    /// <summary>Paints every result in list order; true when any was painted.</summary>
    public bool Paint(Vello_Brush? brush, List<Vello_Result>? results, Vello_CoordType coord)
    {
        if (results is null)
        {
            return false;
        }

        var painted = false;
        for (var i = 0; i < results.Count; i++)
        {
            painted |= Paint(brush, results[i], coord);
        }

        return painted;
    }

    public bool Paint(Vello_Brush? brush, Vello_Result? result, Vello_CoordType coord) =>
        result is not null && Paint(brush, result.GetUV(coord));

    public bool Paint(Vello_Brush? brush, Vector2 uv)
    {
        if (Canvas is not { } canvas)
        {
            return false;
        }

        var pixel = Vello_Helper.CalculatePixelFromCoord(uv, Tiling, Offset, canvas.Width, canvas.Height);
        return Paint(brush, pixel.X, pixel.Y);
    }

    public bool Paint(Vello_Brush? brush, float x, float y)
    {
        if (brush is null)
        {
            return false;
        }

        return Paint(brush, Vello_Helper.CreateMatrix(new Vector2(x, y) + brush.Offset, brush.Size, brush.Angle));
    }

    public bool Paint(Vello_Brush? brush, Vello_Matrix matrix)
    {
        if (brush is null || Canvas is not { } canvas)
        {
            return false;
        }

        if (brush.Paint(canvas, matrix))
        {
            Include(Vello_Brush.rect);
            if (SeamBleed is { } bleed)
            {
                // The bleed writes up to its reach past the stamp: undo keeps those pixels first.
                var stamped = Vello_Brush.rect;
                NoteUndoRegion(new Vello_Rect(stamped.XMin - bleed.Reach, stamped.XMax + bleed.Reach, stamped.YMin - bleed.Reach, stamped.YMax + bleed.Reach));
                Include(bleed.Spread(canvas, Vello_Brush.rect));
            }
        }

        Dirty = true;
        return true;
    }

    /// <summary>Uploads the changed pixels (and rebuilds the mip chain) when there are any.</summary>
    public void Apply()
    {
        if (Canvas is not { } canvas || !Dirty)
        {
            return;
        }

        Dirty = false;
        if (!_changed.IsEmpty)
        {
            canvas.ApplyRegion(_changed.XMin, _changed.YMin, _changed.Width, _changed.Height);
        }

        _changed = default;
    }

    /// <summary>Whether strokes into the canvas are being recorded for undo.</summary>
    public bool IsRecordingUndo => _undo is not null;

    /// <summary>A stroke has started changing the canvas since the last <see cref="TakeUndoStep"/>.</summary>
    public bool HasOpenUndoStep => _undo is { StrokeOpen: true };

    /// <summary>
    /// Starts recording the canvas for undo: from now on every stamp into it (through any painter
    /// or tool) keeps the pixels it is about to change, until <see cref="TakeUndoStep"/> closes the
    /// step. False without a canvas.
    /// </summary>
    public bool BeginUndoRecording()
    {
        EndUndoRecording();
        if (Canvas is not { } canvas || !canvas.IsReadable)
        {
            return false;
        }

        _undo = new Vello_UndoRecorder(canvas);
        return true;
    }

    /// <summary>Keeps the pixels of <paramref name="rect"/> before a write that is not a brush stamp (a whole new image, say).</summary>
    public void NoteUndoRegion(Vello_Rect rect)
    {
        if (_undo is { } undo && Canvas is { } canvas)
        {
            undo.Touch(canvas, rect);
        }
    }

    /// <summary>Closes the open step: a region record of every pixel changed since it opened, or null when none changed.</summary>
    public Vello_UndoState? TakeUndoStep() => _undo?.EndStroke();

    /// <summary>Stops recording and lets go of the copies kept for it.</summary>
    public void EndUndoRecording()
    {
        _undo?.Stop();
        _undo = null;
    }

    private void Include(Vello_Rect rect)
    {
        if (rect.IsEmpty)
        {
            return;
        }

        _changed = _changed.IsEmpty
            ? rect
            : new Vello_Rect(Math.Min(_changed.XMin, rect.XMin), Math.Max(_changed.XMax, rect.XMax), Math.Min(_changed.YMin, rect.YMin), Math.Max(_changed.YMax, rect.YMax));
    }
}

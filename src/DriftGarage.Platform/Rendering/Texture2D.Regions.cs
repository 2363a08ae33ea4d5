namespace DriftGarage.Platform.Rendering;

/// <summary>
/// What changed since the last upload, so a brush stroke on a large texture sends only its
/// rectangle to the GPU. Writes through the texture's own methods are tracked; writes through
/// <see cref="GetPixelSpan32"/> or <see cref="GetRawTextureData"/> are not, so their writer applies
/// the rectangle it wrote (<see cref="ApplyRegion"/>) or the whole texture (<see cref="Apply"/>).
/// </summary>
public sealed partial class Texture2D
{
    // Exclusive maxima; empty while xMax ≤ xMin.
    private int _changedXMin;
    private int _changedYMin;
    private int _changedXMax;
    private int _changedYMax;

    // A new texture has never been uploaded, so all of it is pending.
    private bool _changedWhole = true;

    /// <summary>
    /// True when the pending upload is a part of the texture, given as pixel rectangle
    /// (x, y, width, height); false when the whole texture (or nothing) is pending.
    /// </summary>
    public bool TryGetPendingRegion(out int x, out int y, out int width, out int height)
    {
        if (!IsDirtySinceUpload || _changedWhole || _changedXMax <= _changedXMin || _changedYMax <= _changedYMin)
        {
            x = y = width = height = 0;
            return false;
        }

        x = _changedXMin;
        y = _changedYMin;
        width = _changedXMax - _changedXMin;
        height = _changedYMax - _changedYMin;
        return true;
    }

    /// <summary>
    /// Marks a rectangle of pixels (clipped to the texture) for upload at the next draw. Anything
    /// else pending since the last upload still goes up with it: a whole-texture change keeps the
    /// upload whole. An empty rectangle changes nothing.
    /// </summary>
    public void ApplyRegion(int x, int y, int width, int height, bool updateMipmaps = true)
    {
        var xMax = (int)Math.Clamp((long)x + width, 0, Width);
        var yMax = (int)Math.Clamp((long)y + height, 0, Height);
        x = Math.Clamp(x, 0, Width);
        y = Math.Clamp(y, 0, Height);
        if (xMax <= x || yMax <= y)
        {
            return;
        }

        NoteWritten(x, y, xMax - x, yMax - y);
        AppliedVersion++;
        UpdateMipmapsOnUpload = updateMipmaps || (IsDirtySinceUpload && UpdateMipmapsOnUpload);
        IsDirtySinceUpload = true;
    }

    /// <summary>Called by the GPU uploader once the applied pixels are on the GPU.</summary>
    internal void MarkUploaded()
    {
        IsDirtySinceUpload = false;
        _changedWhole = false;
        _changedXMin = _changedYMin = _changedXMax = _changedYMax = 0;
    }

    private void NoteWrittenWhole() => _changedWhole = true;

    private void NoteWritten(int x, int y, int width, int height)
    {
        if (_changedWhole)
        {
            return;
        }

        if (_changedXMax <= _changedXMin || _changedYMax <= _changedYMin)
        {
            _changedXMin = x;
            _changedYMin = y;
            _changedXMax = x + width;
            _changedYMax = y + height;
            return;
        }

        _changedXMin = Math.Min(_changedXMin, x);
        _changedYMin = Math.Min(_changedYMin, y);
        _changedXMax = Math.Max(_changedXMax, x + width);
        _changedYMax = Math.Max(_changedYMax, y + height);
    }
}

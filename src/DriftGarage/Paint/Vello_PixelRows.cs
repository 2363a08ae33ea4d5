namespace DriftGarage.Paint;

/// <summary>Copies a block of rows between two row-major pixel buffers with their own strides.</summary>
internal static class Vello_PixelRows
{
    /// <summary>
    /// Copies <paramref name="rows"/> rows of <paramref name="rowBytes"/> bytes, the first starting at
    /// <paramref name="sourceOffset"/> in <paramref name="source"/> and landing at
    /// <paramref name="targetOffset"/> in <paramref name="target"/>; each next row is a stride further on.
    /// </summary>
    public static void Copy(ReadOnlySpan<byte> source, int sourceOffset, int sourceStride, Span<byte> target, int targetOffset, int targetStride, int rowBytes, int rows)
    {
        for (var row = 0; row < rows; row++)
        {
            source.Slice(sourceOffset + (row * sourceStride), rowBytes).CopyTo(target.Slice(targetOffset + (row * targetStride), rowBytes));
        }
    }
}

using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Paint;

/// <summary>
/// Counts, for one texture, the pixels whose strongest channel is red, green, blue or alpha,
/// updated stamp by stamp from the brush callbacks, and shows the four totals on screen. The
/// totals start at 0, so they track what strokes changed since the monitor was enabled.
/// </summary>
public sealed class Vello_CoverageMonitorRGBA : Behaviour
{
    /// <summary>A channel counts only from this value up.</summary>
    public float CutOff = 0.1f;

    public Texture2D? TargetTexture;

    public GameObject? TargetGameObject;

    public int MaterialIndex;

    public string TextureName = Material.MainTextureProperty;

    public int TotalCoverageA;
    public int TotalCoverageB;
    public int TotalCoverageC;
    public int TotalCoverageD;

    public int prePaintCoverageA;
    public int prePaintCoverageB;
    public int prePaintCoverageC;
    public int prePaintCoverageD;

    private readonly Action<Texture2D, Vello_Rect> _prePaint;
    private readonly Action<Texture2D, Vello_Rect> _postPaint;

    // The overlay text, rebuilt only when a total changes so drawing allocates nothing.
    private string _text = "";
    private (int A, int B, int C, int D) _shown = (-1, -1, -1, -1);

    public Vello_CoverageMonitorRGBA()
    {
        _prePaint = OnPrePaint;
        _postPaint = OnPostPaint;
    }

    /// <summary>How many pixels of <paramref name="rect"/> have red, green, blue or alpha as their strongest channel.</summary>
    public (int A, int B, int C, int D) CalculateCoverage(Texture2D canvas, Vello_Rect rect)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        int a = 0, b = 0, c = 0, d = 0;
        for (var y = rect.YMin; y < rect.YMax; y++)
        {
            for (var x = rect.XMin; x < rect.XMax; x++)
            {
                switch (Dominant(canvas.GetPixel(x, y), CutOff))
                {
                    case 0:
                        a++;
                        break;
                    case 1:
                        b++;
                        break;
                    case 2:
                        c++;
                        break;
                    case 3:
                        d++;
                        break;
                }
            }
        }

        return (a, b, c, d);
    }

    /// <summary>
    /// The strongest channel (0 r, 1 g, 2 b, 3 a) at or above <paramref name="cutOff"/>, a later
    /// channel winning a tie; −1 when none reaches it.
    /// </summary>
    public static int Dominant(Color pixel, float cutOff)
    {
        var best = cutOff;
        var channel = -1;
        Consider(pixel.R, 0, ref best, ref channel);
        Consider(pixel.G, 1, ref best, ref channel);
        Consider(pixel.B, 2, ref best, ref channel);
        Consider(pixel.A, 3, ref best, ref channel);
        return channel;
    }

    protected override void OnEnable()
    {
        Vello_Brush.OnPrePaint += _prePaint;
        Vello_Brush.OnPostPaint += _postPaint;
    }

    protected override void OnDisable()
    {
        Vello_Brush.OnPrePaint -= _prePaint;
        Vello_Brush.OnPostPaint -= _postPaint;
    }

    protected override void Update()
    {
        if (TargetTexture is null && Vello_Helper.GetMaterial(TargetGameObject, MaterialIndex) is { } material)
        {
            TargetTexture = material.GetTexture(TextureName);
        }
    }

    protected override void OnGUI()
    {
        var totals = (TotalCoverageA, TotalCoverageB, TotalCoverageC, TotalCoverageD);
        if (totals != _shown)
        {
            _shown = totals;
            _text = string.Create(CultureInfo.InvariantCulture,
                $"Color A = {totals.TotalCoverageA} pixels\nColor B = {totals.TotalCoverageB} pixels\nColor C = {totals.TotalCoverageC} pixels\nColor D = {totals.TotalCoverageD} pixels");
        }

        Vello_Gui.DrawText(_text, TextAnchor.MiddleRight, 15, 15);
    }

    private static void Consider(float value, int index, ref float best, ref int channel)
    {
        if (value >= best)
        {
            best = value;
            channel = index;
        }
    }

    private void OnPrePaint(Texture2D canvas, Vello_Rect rect)
    {
        if (!ReferenceEquals(canvas, TargetTexture))
        {
            return;
        }

        (prePaintCoverageA, prePaintCoverageB, prePaintCoverageC, prePaintCoverageD) = CalculateCoverage(canvas, rect);
    }

    private void OnPostPaint(Texture2D canvas, Vello_Rect rect)
    {
        if (!ReferenceEquals(canvas, TargetTexture))
        {
            return;
        }

        var (a, b, c, d) = CalculateCoverage(canvas, rect);
        TotalCoverageA += a - prePaintCoverageA;
        TotalCoverageB += b - prePaintCoverageB;
        TotalCoverageC += c - prePaintCoverageC;
        TotalCoverageD += d - prePaintCoverageD;
    }
}

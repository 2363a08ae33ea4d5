using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Studio;

/// <summary>
/// The previous / next shape buttons: steps through <see cref="sprites"/> (wrapping at both ends),
/// shows the shape in <see cref="spriteObj"/> and gives it to the paint tool's brush.
/// </summary>
public sealed class change_brush : Behaviour
{
    public IReadOnlyList<Texture2D> sprites = [];
    public Image? spriteObj;
    public int currentBrushSprite;
    public Vello_ClickToPaint? Cam;

    public void SpriteForwardBrush()
    {
        if (sprites.Count == 0)
        {
            return;
        }

        currentBrushSprite++;
        if (currentBrushSprite >= sprites.Count)
        {
            currentBrushSprite = 0;
        }

        Show();
    }

    public void SpriteBackBrush()
    {
        if (sprites.Count == 0)
        {
            return;
        }

        currentBrushSprite--;
        if (currentBrushSprite < 0 || currentBrushSprite >= sprites.Count)
        {
            currentBrushSprite = sprites.Count - 1;
        }

        Show();
    }

    /// <summary>Switches to another set of shapes (brushes or decals) at its first shape.</summary>
    public void UseSprites(IReadOnlyList<Texture2D> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        sprites = shapes;
        currentBrushSprite = 0;
        if (sprites.Count > 0)
        {
            Show();
        }
    }

    private void Show()
    {
        var shape = sprites[currentBrushSprite];
        if (spriteObj is null || !spriteObj)
        {
            return;
        }

        spriteObj.Sprite = shape;
        if (Cam is null || !Cam)
        {
            return;
        }

        Cam.Brush.Shape = shape;
    }
}

using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Development;

/// <summary>The paint lab's own button under the overlay's scene buttons: an explosion at a random spot.</summary>
internal sealed class PaintLabButtons : Behaviour
{
    public Vello_TemplateSpawner? Spawner;

    protected override void OnGUI()
    {
        if (Gui.Button(new GuiRect(5f, 215f, 100f, 50f), "Explode") && Spawner is { } spawner && spawner)
        {
            spawner.SpawnTemplateClone();
        }
    }
}

using DriftGarage.Paint;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Studio;

/// <summary>The studio's save button: stores the painted car texture under the car's name.</summary>
public sealed class PaintHelper : Behaviour
{
    public void SaveAndExit()
    {
        var car = GameObject.FindObjectOfType<Vello_Paintable>();
        if (car is null)
        {
            Log.Warning("PaintHelper: no paintable car in the scene; nothing was saved.");
            return;
        }

        car.Exit();
    }
}

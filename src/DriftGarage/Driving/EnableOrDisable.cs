using DriftGarage.Platform.Engine;

namespace DriftGarage.Driving;

/// <summary>A button toggles this object on and off.</summary>
public sealed class EnableOrDisable : Behaviour
{
    public void Turn() => GameObject.SetActive(!GameObject.ActiveSelf);
}

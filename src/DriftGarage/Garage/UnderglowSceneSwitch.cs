using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Garage;

/// <summary>
/// After every scene load, shows the car's underglow ("Projector") only when its colour lights
/// anything; on "TheTrack" the glow light (the projector's child 0) stays off and only the pool
/// on the road shows.
/// </summary>
public sealed class UnderglowSceneSwitch : Behaviour
{
    /// <summary>Red, green and blue all below this read as off.</summary>
    public const float DarkLimit = 0.08f;

    public const string NoGlowLightScene = GameNames.TheTrack;

    /// <summary>Shows or hides the projector and its light for the scene named <paramref name="sceneName"/>.</summary>
    public void Apply(string sceneName)
    {
        var projectorObject = Transform.Find(GameNames.Projector)?.GameObject;
        if (projectorObject == null)
        {
            return;
        }

        projectorObject.SetActive(true);
        var glow = projectorObject.Transform.ChildCount > 0 ? projectorObject.Transform.GetChild(0).GameObject : null;
        glow?.SetActive(true);
        var material = projectorObject.GetComponent<Projector>()?.Material;
        if (material == null)
        {
            return;
        }

        var c = material.Color;
        if (c.R < DarkLimit && c.G < DarkLimit && c.B < DarkLimit)
        {
            projectorObject.SetActive(false);
        }
        else if (sceneName == NoGlowLightScene)
        {
            glow?.SetActive(false);
        }
    }

    protected override void OnSceneLoaded(Scene scene) => Apply(scene.Name);
}

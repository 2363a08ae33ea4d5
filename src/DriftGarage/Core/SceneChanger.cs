using DriftGarage.Platform.Engine;

namespace DriftGarage.Core;

/// <summary>Button target that switches to another scene, loading it in the background.</summary>
public sealed class SceneChanger : Behaviour
{
    public void LoadNewLevel(string name) => SceneManager.LoadSceneAsync(name);
}

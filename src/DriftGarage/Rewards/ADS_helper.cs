using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Rewards;

/// <summary>
/// Kept alive across scene loads from its first frame; its first child is shown exactly in the
/// garage. The garage builds one at every visit: a copy that finds one already kept removes
/// itself, so the first stays and visits do not pile copies up.
/// </summary>
public sealed class ADS_helper : Behaviour
{
    private bool _kept;
    private bool _duplicate;

    protected override void Awake()
    {
        foreach (var other in GameObject.FindObjectsOfType<ADS_helper>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other._kept && !other.IsDestroyed)
            {
                _duplicate = true;
                GameObject.SetActive(false);
                Destroy(GameObject);
                return;
            }
        }
    }

    protected override void Start()
    {
        if (_duplicate)
        {
            return;
        }

        DontDestroyOnLoad(GameObject);
        _kept = true;
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        if (!_kept || Transform.ChildCount == 0)
        {
            return;
        }

        Transform.GetChild(0).GameObject.SetActive(scene.Name == GameNames.Garage);
    }
}

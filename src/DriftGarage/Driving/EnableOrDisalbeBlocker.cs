using DriftGarage.Platform.Engine;

namespace DriftGarage.Driving;

/// <summary>Keeps its first child (a blocker) away for the first 30 s of the scene.</summary>
public sealed class EnableOrDisalbeBlocker : Behaviour
{
    private const float Delay = 30f;

    protected override void Start()
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }

        Transform.GetChild(0).GameObject.SetActive(false);
        Invoke(nameof(TurnOnOf), Delay);
    }

    public void TurnOnOf()
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(true);
        }
    }
}

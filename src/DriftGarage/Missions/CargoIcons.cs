using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>
/// The HUD's cargo icons start a map visit showing what is on board: the chain's state outlives
/// the map, its icons do not.
/// </summary>
public sealed class CargoIcons : Behaviour
{
    /// <summary>One icon per resource, indexed like the chain's flags.</summary>
    public GameObject?[] Resources = [];

    public GameObject? Product;

    protected override void Start()
    {
        for (var index = 0; index < Resources.Length; index++)
        {
            Resources[index]?.SetActive(Resource_manager.Has(index));
        }

        Product?.SetActive(Resource_manager.prod1 == 1);
    }
}

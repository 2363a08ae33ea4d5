using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Driving;

/// <summary>
/// The car's marker on the minimap. The world's z axis runs along the map's horizontal axis and
/// the world's x axis, negated, along its vertical one; <see cref="del"/> world units make one map unit.
/// </summary>
public sealed class map_hero : Behaviour
{
    public RectTransform? map_hero_icon;

    /// <summary>World units per minimap unit.</summary>
    public float del = 1f;

    public VehicleController? player;

    protected override void OnSceneLoaded(Scene scene) => player = GameObject.FindObjectOfType<VehicleController>();

    protected override void Update()
    {
        // No car (or no marker) in the scene: the marker stays where it is.
        if (player == null || map_hero_icon == null)
        {
            return;
        }

        var p = player.Transform.LocalPosition;
        map_hero_icon.Transform.LocalPosition = new Vector3(p.Z / del, -p.X / del, 0f);
    }
}

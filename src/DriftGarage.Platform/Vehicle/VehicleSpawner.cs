using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// Creates the player's car from a list of car templates. The order of <see cref="Vehicles"/> is the
/// car index the game stores; in the garage the new car goes under the car holder
/// <see cref="SpawnPoint"/>, free to settle vertically and pitch but not to slide or turn.
/// </summary>
public sealed class VehicleSpawner : Behaviour
{
    /// <summary>Position x and z and rotation y and z frozen (2 + 8 + 32 + 64).</summary>
    public const RigidbodyConstraints GarageConstraints = (RigidbodyConstraints)106;

    /// <summary>The selectable car templates, each with a <see cref="VehicleController"/>.</summary>
    public List<Prefab> Vehicles = new();

    /// <summary>The car holder ("PlaceForCar" in the garage).</summary>
    public Transform? SpawnPoint;

    /// <summary>Index into <see cref="Vehicles"/> of the car the next <see cref="Spawn"/> creates.</summary>
    public int SelectedVehicleIndex;

    /// <summary>Sets the selected car index; nothing else.</summary>
    public void SelectVehicle(int index) => SelectedVehicleIndex = index;

    /// <summary>
    /// Replaces the player's car with a new one of the selected template, where the old one was
    /// (or where the follow camera is, or in the garage on the car holder). Returns the new car, or
    /// null when the selection or the scene does not allow one; the old car is then left alone.
    /// </summary>
    public VehicleController? Spawn()
    {
        if ((uint)SelectedVehicleIndex >= (uint)Vehicles.Count || Vehicles[SelectedVehicleIndex] is not { } template)
        {
            Log.Error($"VehicleSpawner: there is no car template {SelectedVehicleIndex} (the list has {Vehicles.Count}); the car stays as it is.");
            return null;
        }

        var inGarage = SceneManager.GetActiveScene().Name == VehicleSettings.GarageScene;
        if (inGarage && SpawnPoint == null)
        {
            Log.Error("VehicleSpawner: the garage has no car holder to put the car on; the car stays as it is.");
            return null;
        }

        var controllers = GameObject.FindObjectsOfType<VehicleController>();
        var position = Vector3.Zero;
        var rotation = new Quaternion(0f, 0f, 0f, 0f);
        foreach (var controller in controllers)
        {
            if (IsPlayerControllable(controller))
            {
                position = controller.Transform.Position;
                rotation = controller.Transform.Rotation;
                break;
            }
        }

        var followCamera = GameObject.FindObjectOfType<VehicleCamera>();
        if (position == Vector3.Zero && followCamera != null)
        {
            position = followCamera.Transform.Position;
            rotation = followCamera.Transform.Rotation;
        }

        if (inGarage)
        {
            position = SpawnPoint!.Position;
            rotation.Y = SpawnPoint.Rotation.Y;
        }

        foreach (var controller in controllers)
        {
            if (IsPlayerControllable(controller))
            {
                // The destroy lands at the end of the frame; until then the old car would share
                // the spot with the new one (its body pushing the new car over) and stay the
                // holder's child 0. Off the holder and inactive, it leaves physics and look-ups now.
                var old = controller.GameObject;
                old.Transform.SetParent(null, worldPositionStays: true);
                old.SetActive(false);
                EngineObject.Destroy(old);
            }
        }

        // A pure turn about the vertical axis; a zero turn (no car, no camera) means no turn.
        var turn = new Quaternion(0f, rotation.Y, 0f, rotation.W);
        turn = turn.LengthSquared() > 1e-12f ? Quaternion.Normalize(turn) : Quaternion.Identity;
        var car = template.Instantiate(position + Vector3.UnitY, turn);

        var newController = car.GetComponentInChildren<VehicleController>(includeInactive: true);
        if (newController == null)
        {
            Log.Error($"VehicleSpawner: the car template '{template.Name}' has no VehicleController.");
        }

        if (!inGarage)
        {
            if (newController != null)
            {
                newController.CanControl = true;
            }
        }
        else
        {
            car.Transform.SetParent(SpawnPoint, worldPositionStays: true);
            var body = car.GetComponent<Rigidbody>() ?? car.GetComponentInChildren<Rigidbody>(includeInactive: true);
            if (body != null)
            {
                body.Constraints = GarageConstraints;
            }
        }

        if (followCamera != null)
        {
            followCamera.PlayerCar = car.Transform;
        }

        var panel = GameObject.FindObjectOfType<VehicleCustomizerPanel>();
        if (panel != null)
        {
            panel.Car = newController;
            panel.RefreshWidgets();
        }

        return newController;
    }

    private static bool IsPlayerControllable(VehicleController controller) => controller.CanControl && !controller.AiDriven;
}

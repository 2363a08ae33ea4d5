using System.Collections;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Core;

/// <summary>
/// A scene's start point. On its first frame and after every scene load it moves the surviving
/// car holder here, turns the car to face this way and, on a map, frees the car and binds the
/// follow camera and the dashboard; in the garage it hands the holder to the tuning panel and
/// loads the car's tuning.
/// </summary>
public sealed class Spawn : Behaviour
{
    public const float QuadHiddenSeconds = 30f;

    public GameObject? PlaceForCar;
    public GameObject? Car;
    public GameObject? quad;

    // The player's pick is kept for later starts, ahead of any level the game picks itself.
    public void Low() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 0);

    public void Medium() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 3);

    public void High() => QualityPreference.SetPlayerLevel(GameEngine.Current.Prefs, 6);

    public void Restart()
    {
        // A hidden "Quad" cannot be found by name; the one hidden last time is still ours.
        var found = GameObject.Find(GameNames.Quad) ?? (quad != null ? quad : null);
        quad = found;
        if (found == null)
        {
            return;
        }

        found.SetActive(false);
        Invoke(nameof(TurnQuad), QuadHiddenSeconds);
    }

    public void TurnQuad()
    {
        if (quad != null)
        {
            quad.SetActive(true);
        }
    }

    protected override void Start() => StartCoroutine(SpawnRoutine());

    protected override void OnSceneLoaded(Scene scene) => StartCoroutine(SpawnRoutine());

    private IEnumerator SpawnRoutine()
    {
        // One frame, so an old holder that removes itself after the load is gone first.
        yield return null;

        PlaceForCar = GameObject.Find(GameNames.PlaceForCar);
        if (PlaceForCar == null)
        {
            yield break;
        }

        PlaceForCar.Transform.Position = Transform.Position;
        if (PlaceForCar.Transform.ChildCount == 0)
        {
            yield break;
        }

        Car = PlaceForCar.Transform.GetChild(0).GameObject;
        Car.Transform.Rotation = Transform.Rotation;

        if (SceneManager.GetActiveScene().Name != GameNames.Garage)
        {
            BindMap(Car);
        }
        else
        {
            BindGarage(PlaceForCar, Car);
        }
    }

    private static void BindMap(GameObject car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body == null)
        {
            return;
        }

        body.IsKinematic = false;
        body.Constraints = RigidbodyConstraints.None;

        var follow = GameObject.Find(GameNames.TorqCamera)?.GetComponent<VehicleCamera>();
        if (follow == null)
        {
            return;
        }

        follow.PlayerCar = car.Transform;
        follow.CameraMode = VehicleCameraMode.ThirdPerson;

        var dashboard = GameObject.Find(GameNames.CustomizedTorqCanvas)?.GetComponent<VehicleDashboard>();
        if (dashboard == null)
        {
            return;
        }

        dashboard.CarController = car.GetComponent<VehicleController>();
    }

    private static void BindGarage(GameObject holder, GameObject car)
    {
        var panel = GameObject.Find(GameNames.EventSystemMain)?.GetComponent<QualityChoise>();
        if (panel == null)
        {
            return;
        }

        panel.CarSelector = holder;
        VehicleCustomization.LoadStats(car.GetComponent<VehicleController>());
    }
}

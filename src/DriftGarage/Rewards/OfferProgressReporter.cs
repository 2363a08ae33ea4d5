using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Rewards;

/// <summary>
/// Tells the offer wall what the player does on the maps: the distance the car covers, and each
/// drift run as it is banked (the growth of the lifetime drift total). Distance goes in steps of
/// <see cref="DistanceStep"/> metres, so the wall's store is not written every frame.
/// </summary>
public sealed class OfferProgressReporter : Behaviour
{
    public const float DistanceStep = 100f;

    private Transform? _holder;
    private VehicleController? _car;
    private Torq_Skidmarks? _marks;
    private long _driftSeen = -1;
    private float _metres;

    protected override void Update()
    {
        if (SceneManager.GetActiveScene().Name == GameNames.Garage)
        {
            return;
        }

        CountDistance();
        CountDrift();
    }

    protected override void OnSceneLoaded(Scene scene) => FlushDistance();

    private void CountDistance()
    {
        if (_holder == null || _holder.GameObject.IsDestroyed)
        {
            _holder = GameObject.Find(GameNames.PlaceForCar)?.Transform;
            _car = null;
            if (_holder == null)
            {
                return;
            }
        }

        if (_car == null || _car.IsDestroyed)
        {
            _car = _holder.ChildCount > 0 ? _holder.GetChild(0).GameObject.GetComponent<VehicleController>() : null;
            if (_car == null)
            {
                return;
            }
        }

        // Speed, not position: a reset or the spawn's move is not distance driven.
        _metres += _car.Speed / 3.6f * Time.DeltaTime;
        if (_metres >= DistanceStep)
        {
            FlushDistance();
        }
    }

    private void FlushDistance()
    {
        if (_metres > 0f)
        {
            OfferWall.Service.TrackProgress(OfferMetrics.Distance, _metres);
            _metres = 0f;
        }
    }

    private void CountDrift()
    {
        if (_marks == null || _marks.IsDestroyed)
        {
            _marks = GameObject.Find(GameNames.SkidmarksManagerClone)?.GetComponent<Torq_Skidmarks>();
            if (_marks == null)
            {
                return;
            }
        }

        var total = _marks.averageDriftPoints;
        if (_driftSeen >= 0 && total > _driftSeen)
        {
            OfferWall.Service.TrackProgress(OfferMetrics.DriftRun, total - _driftSeen);
        }

        _driftSeen = total;
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>
/// Keeps the driving records of the car on the map it is on: every banked drift is offered to the
/// best drift and the best visit and added to the total, and the metres driven add up. A new
/// best goes up on the map's <see cref="RecordBanner"/>.
/// </summary>
public sealed class MapRecords : Behaviour
{
    /// <summary>Driven metres are stored at least this often, besides at every drift and on leaving.</summary>
    public const float StoreSeconds = 10f;

    /// <summary>Faster than this between two frames is a jump (the start point, a restart), not driving.</summary>
    public const float JumpSpeed = 150f;

    private Transform? _car;
    private DriveRecords? _records;
    private Vector3 _last;
    private float _pendingMetres;
    private float _sinceStored;
    private float _sinceLookup = float.PositiveInfinity;
    private bool _sessionAnnounced;

    /// <summary>The records of the car on this map, once the car is found.</summary>
    public DriveRecords? Records => _records;

    protected override void OnDisable() => StoreDistance();

    protected override void OnApplicationQuit() => StoreDistance();

    protected override void Update()
    {
        if (_car == null || _car.GameObject.IsDestroyed)
        {
            // The car is in its holder from the first frame; look again only now and then.
            _sinceLookup += Time.UnscaledDeltaTime;
            if (_sinceLookup >= 1f)
            {
                _sinceLookup = 0f;
                Bind();
            }

            return;
        }

        var position = _car.Position;
        var step = Vector3.Distance(position, _last);
        _last = position;
        var dt = Time.DeltaTime;
        if (dt > 0f && step < JumpSpeed * dt)
        {
            _pendingMetres += step;
        }

        _sinceStored += Time.UnscaledDeltaTime;
        if (_sinceStored >= StoreSeconds)
        {
            StoreDistance();
        }
    }

    private void Bind()
    {
        _car = PlayerCarLookup.Find();
        if (_car == null)
        {
            return;
        }

        if (_records == null || _records.CarName != _car.GameObject.Name)
        {
            _records = new DriveRecords(_car.GameObject.Name, SceneManager.GetActiveScene().Name);
        }

        _last = _car.Position;
    }

    /// <summary>A drift run of <paramref name="points"/> was banked; the visit has banked <paramref name="sessionPoints"/> so far.</summary>
    public void DriftBanked(int points, int sessionPoints)
    {
        if (_records == null)
        {
            Bind();
        }

        if (_records == null || points <= 0)
        {
            return;
        }

        var drift = _records.OfferDrift(points);
        var session = _records.OfferSession(sessionPoints);
        _records.AddDrift(points);
        StoreDistance();

        var banner = RecordBanner.Current;
        if (drift != RecordOutcome.Kept)
        {
            banner?.Announce(RecordText.DriftBanner(drift, points));
        }
        else if (session == RecordOutcome.Better && !_sessionAnnounced)
        {
            // Once a visit: past the old best, every later drift of the visit would say it again.
            _sessionAnnounced = true;
            banner?.Announce(RecordText.SessionBanner(sessionPoints));
        }
    }

    private void StoreDistance()
    {
        _sinceStored = 0f;
        if (_records == null || _pendingMetres <= 0f)
        {
            return;
        }

        _records.AddDistance(_pendingMetres);
        _pendingMetres = 0f;
    }
}

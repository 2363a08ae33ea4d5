using System.Numerics;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Missions;

/// <summary>Watches a map frame by frame: the path the car drives, the points of every drift banked and every text the record banner puts up.</summary>
internal sealed class DriveWatch : Behaviour
{
    public Transform? Car;

    public float Driven;

    public List<string> Banners { get; } = [];

    public List<int> Banks { get; } = [];

    private int _session;

    private Vector3 _last;
    private bool _started;

    protected internal override void LateUpdate()
    {
        if (Car != null)
        {
            var now = Car.Position;
            if (_started)
            {
                Driven += Vector3.Distance(now, _last);
            }

            _last = now;
            _started = true;
        }

        var marks = GameObject.FindObjectOfType<Torq_Skidmarks>();
        if (marks != null && marks.driftPointsForTheSession > _session)
        {
            Banks.Add(marks.driftPointsForTheSession - _session);
            _session = marks.driftPointsForTheSession;
        }

        var shown = GameObject.FindObjectOfType<RecordBanner>()?.Showing;
        if (shown != null && (Banners.Count == 0 || Banners[^1] != shown))
        {
            Banners.Add(shown);
        }
    }
}

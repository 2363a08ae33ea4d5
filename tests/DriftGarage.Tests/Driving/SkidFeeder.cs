using System.Numerics;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Driving;

/// <summary>
/// Two rear wheels sliding steadily: a skid sample from each on every physics step, strong enough
/// to score on every <see cref="StrongEvery"/>-th step (a slide hovering around the threshold).
/// </summary>
internal sealed class SkidFeeder : Behaviour
{
    private readonly int[] _last = [-1, -1];
    private int _step;

    public Torq_Skidmarks? Marks;

    public int StrongEvery = 1;

    protected internal override void FixedUpdate()
    {
        if (Marks == null)
        {
            return;
        }

        _step++;
        var intensity = _step % Math.Max(1, StrongEvery) == 0 ? 0.6f : 0.25f;
        for (var w = 0; w < _last.Length; w++)
        {
            _last[w] = Marks.AddSkidMark(new Vector3((w * 1.6f) - 0.8f, 0f, _step * 0.3f), Vector3.UnitY, intensity, _last[w]);
        }
    }
}

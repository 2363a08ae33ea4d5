using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

/// <summary>Records every skid sample and hands out consecutive indices, like the real manager.</summary>
internal sealed class FakeSkidmarks : Behaviour, ISkidmarkSink
{
    public List<(Vector3 Pos, Vector3 Normal, float Intensity, int LastIndex)> Calls { get; } = new();

    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        Calls.Add((pos, normal, intensity, lastIndex));
        return Calls.Count - 1;
    }
}

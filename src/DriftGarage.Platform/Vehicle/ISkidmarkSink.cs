using System.Numerics;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// The one scene component that takes the wheels' skid samples (the game's skid-mark manager).
/// Wheels find it in the scene when they are created, or create it from <see cref="VehicleSettings.SkidmarksManager"/>.
/// </summary>
public interface ISkidmarkSink
{
    /// <summary>
    /// Records one skid sample and returns the index of the stored section, or −1 when nothing was
    /// stored. <paramref name="lastIndex"/> is the value this wheel got from its previous call, or −1
    /// when the sample starts a new trail.
    /// </summary>
    int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex);
}

using System.Runtime.CompilerServices;
using DriftGarage.Core;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests;

/// <summary>What the game sets up at start-up for the vehicle package, done once for every test.</summary>
internal static class TestStartup
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The test assembly stands in for the game's start-up.")]
    internal static void TellTheVehiclePackageTheGarage() => VehicleSettings.GarageScene = GameNames.Garage;
}

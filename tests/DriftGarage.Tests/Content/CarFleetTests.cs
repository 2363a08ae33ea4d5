/*
 * Checks the car fleet as data and as running cars: prices across the models, the components on an
 * instance, a paint texture per instance, and how a car settles and pulls away on a flat slab.
 * Models and templates are read with the same index, so the two lists must stay in step. Simulated
 * time passes only when a test advances the runner. xUnit builds a new instance of the class for
 * each test case, so each case gets its own runner and disposes it.
 */
using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Content;

public sealed class CarFleetTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Public and static because MemberData looks it up by name; CarFleetDriftTests forwards to it
    /// too. It follows the template count, so a car added to the fleet is tested without touching
    /// this code.
    /// </summary>
    public static TheoryData<int> CarIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CarFleet.Templates.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Fact]
    public void PricesRunFromACheapStarterToSupercarsWithTwoSoldForGold()
    {
        var models = CarFleet.Models;
        Assert.True(models.Count >= 5);
        Assert.False(models[0].PricedInGold);
        // Only cars not priced in gold are compared, as gold prices are in another unit. A tie for
        // cheapest still passes.
        Assert.Equal(models.Where(m => !m.PricedInGold).Min(m => m.Price), models[0].Price);
        Assert.True(models[0].Price > 0, "a starter priced 0 would earn nothing for drifting");
        Assert.True(models.Count(m => m.PricedInGold) >= 2);
        Assert.InRange(models.Where(m => !m.PricedInGold).Max(m => m.Price), 200000, 300000);
        Assert.Equal(models.Count, models.Select(m => m.Shape.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void EveryCarCarriesWhatTheGameLooksFor(int index)
    {
        var car = CarFleet.Templates[index].Instantiate();
        Assert.Equal(CarFleet.Models[index].TemplateName + "(Clone)", car.Name);
        Assert.Equal("Player", car.Tag);
        Assert.NotNull(car.GetComponent<Rigidbody>());
        Assert.NotNull(car.GetComponent<BoxCollider>());
        var controller = car.GetComponent<VehicleController>()!;
        Assert.True(controller.CanControl);
        Assert.False(controller.AiDriven);
        Assert.Equal(4, car.GetComponentsInChildren<VehicleWheel>().Length);
        var cost = car.GetComponent<Cost>()!;
        Assert.Equal(CarFleet.Models[index].Price, cost.CostOfCar);
        Assert.Equal(CarFleet.Models[index].PricedInGold, cost.IsGold);
        var projector = car.Transform.Find("Projector")!;
        Assert.NotNull(projector.GameObject.GetComponent<Projector>());
        Assert.Equal(1, projector.ChildCount);
    }

    [Fact]
    public void EachCarPaintsOnItsOwnTexture()
    {
        var a = CarFleet.Templates[1].Instantiate();
        // Both instances come from one template, so a texture shared through the template would
        // show up here as the same object.
        var b = CarFleet.Templates[1].Instantiate();
        var textureA = a.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.MainTexture;
        var textureB = b.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.MainTexture;
        Assert.NotNull(textureA);
        Assert.NotSame(textureA, textureB);
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void EveryCarRestsLevelOnItsWheelsAndDrivesOff(int index)
    {
        new GameObject("Ground").AddComponent<BoxCollider>(b =>
        {
            // Half the 1 m thickness above a centre at −0.5 puts the driving surface at exactly y
            // = 0, which the height check below relies on.
            b.Size = new Vector3(600f, 1f, 600f);
            b.Center = new Vector3(0f, -0.5f, 0f);
        });
        var car = CarFleet.Templates[index].Instantiate(new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        // The car starts 0.3 m up, so it needs time to drop and settle before its tilt and height
        // mean anything.
        _runner.Advance(2f);

        var controller = car.GetComponent<VehicleController>()!;
        Assert.Equal(4, controller.GroundedWheels);
        Assert.True(VectorMath.Angle(Vector3.UnitY, car.Transform.Up) < 3f, $"tilted {VectorMath.Angle(Vector3.UnitY, car.Transform.Up)}°");
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.4f); // the body stands on its wheels, not on its box

        // The key is not released, so the car is on the throttle for the full four seconds. With
        // an identity rotation it must travel towards +Z.
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(4f);
        Assert.True(controller.Speed > 30f, $"only {controller.Speed:0} km/h after 4 s");
        Assert.True(car.Transform.Position.Z > 10f);
        // Looser than the 3° allowed at rest, because the body may pitch under acceleration.
        Assert.True(VectorMath.Angle(Vector3.UnitY, car.Transform.Up) < 10f);
    }
}

using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Tests.Studio;

/// <summary>The real garage, headless, with helpers that press its buttons and drag the pointer.</summary>
internal sealed class StudioGarage : IDisposable
{
    public StudioGarage()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        SkidmarksTemplate.Register();
        // Earlier tests' engines end without disabling their cars, which stay in the scene-wide list.
        DriftGarage.Paint.Vello_Paintable.AllPaintables.Clear();
        Runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
    }

    public HeadlessRunner Runner { get; } = new();

    public ScriptedInput Input => Runner.Input;

    public static GameObject Holder => GameEngine.Current.AllObjects.Single(o => o.Name == GameNames.PlaceForCar && !o.IsDestroyed);

    public static GameObject Car => Holder.Transform.GetChild(0).GameObject;

    public static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    public static Vector2 Centre(GameObject element) => element.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Open(int money)
    {
        Prefs.SetString(PrefKeys.Money, money.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Runner.LoadScene(GameNames.Garage);
        Runner.Step(3);
    }

    public void Reload()
    {
        Runner.LoadScene(GameNames.Garage);
        Runner.Advance(0.5f);
    }

    public void Click(string name) => Click(Named(name));

    public void Click(GameObject element) => Press(Centre(element));

    public void Press(Vector2 point, int frames = 1)
    {
        Input.SetPointer(point);
        Runner.Step();
        Input.PressButton(0);
        Runner.Step(frames);
        Input.ReleaseButton(0);
        Runner.Step();
    }

    /// <summary>A left-button drag from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Input.SetPointer(from);
        Runner.Step();
        Input.PressButton(0);
        Runner.Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps));
            Runner.Step();
        }

        Input.ReleaseButton(0);
        Runner.Step();
    }

    /// <summary>A point of the left door (−x flank, just below the body's middle height) on screen.</summary>
    public static Vector2 LeftDoorOnScreen()
    {
        var body = Car.Transform.Find("Body")!.GameObject.GetComponent<Renderer>()!;
        var car = Car.Transform;
        var local = car.InverseTransformPoint(body.Bounds.Center);
        var extents = body.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        var side = car.TransformPoint(new Vector3(extents.Min.X, local.Y - 0.05f, local.Z));
        var p = Camera.Main!.WorldToScreenPoint(side);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Turns the paint camera with the arrow keys until it looks at the car's left flank, at most
    /// <paramref name="alongCar"/> metres ahead of or behind the car's middle.
    /// </summary>
    public void TurnToLeftFlank(float alongCar = 1.2f)
    {
        var car = Car.Transform;
        bool OnLeft()
        {
            var camera = Camera.Main!.Transform.Position;
            var local = car.InverseTransformPoint(camera);
            return local.X < -2f && MathF.Abs(local.Z) < alongCar;
        }

        Input.PressKey(KeyCode.LeftArrow);
        var turned = Runner.RunUntil(OnLeft, 30f);
        Input.ReleaseKey(KeyCode.LeftArrow);
        Assert.True(turned, "the camera reached the left flank");
        Runner.Advance(1f);
        if (!OnLeft())
        {
            Input.PressKey(KeyCode.RightArrow);
            Assert.True(Runner.RunUntil(OnLeft, 30f), "the camera came back to the left flank");
            Input.ReleaseKey(KeyCode.RightArrow);
            Runner.Advance(3f);
        }
    }

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        Runner.Dispose();
        DriftGarage.Paint.Vello_Paintable.AllPaintables.Clear();
    }
}

using System.Numerics;
using System.Security.Cryptography;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Tests.Studio;

/// <summary>The studio opened on the garage's car, with strokes across the car, key chords and livery checks.</summary>
internal sealed class LiveryStudio : IDisposable
{
    public StudioGarage Garage { get; } = new();

    public static Texture2D Livery =>
        StudioGarage.Car.GetComponentInChildren<Vello_Paintable>()!.carRenderer!.Material!.MainTexture!;

    public static string Checksum => Convert.ToHexString(SHA256.HashData(Livery.GetRawTextureData()));

    public static Button Button(string name) => StudioGarage.Named(name).GetComponent<Button>()!;

    public static string Message => StudioGarage.Named(GarageLiveryPanel.MessageName).GetComponentInChildren<Label>()!.Text;

    /// <summary>The car body's centre on screen.</summary>
    public static Vector2 CarOnScreen()
    {
        var body = StudioGarage.Car.GetComponentInChildren<Vello_Paintable>()!.carRenderer!;
        var p = Camera.Main!.WorldToScreenPoint(body.Bounds.Center);
        return new Vector2(p.X, p.Y);
    }

    public void OpenStudio(int money = 5000)
    {
        Garage.Open(money);
        Garage.Click("Paint");
    }

    /// <summary>A horizontal drag across the car, <paramref name="height"/> pixels above its centre.</summary>
    public void Stroke(float height = 0f, float halfLength = 120f)
    {
        var centre = CarOnScreen() + new Vector2(0f, height);
        Garage.Drag(centre - new Vector2(halfLength, 0f), centre + new Vector2(halfLength, 0f), steps: 10);
    }

    /// <summary>
    /// A drag along the car's left flank from <paramref name="reach"/> of its length behind the
    /// middle to as far ahead (past its ends above 0.5), <paramref name="up"/> metres above the body's middle.
    /// </summary>
    public void FlankStroke(float up, float reach = 0.35f)
    {
        var body = StudioGarage.Car.GetComponentInChildren<Vello_Paintable>()!;
        var bounds = body.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        Vector2 OnScreen(float along)
        {
            var local = new Vector3(bounds.Min.X, bounds.Center.Y + up, bounds.Center.Z + (along * bounds.Size.Z));
            var p = Camera.Main!.WorldToScreenPoint(body.Transform.TransformPoint(local));
            return new Vector2(p.X, p.Y);
        }

        Garage.Drag(OnScreen(-reach), OnScreen(reach), steps: 16);
    }

    /// <summary>Turns the camera with the arrow keys until it looks straight at the car's left flank.</summary>
    public void TurnToLeftFlank() => Garage.TurnToLeftFlank(alongCar: 0.6f);

    /// <summary>Picks a paint colour on the palette, at <paramref name="across"/> 0..1 of its width.</summary>
    public void PickColour(float across)
    {
        var palette = StudioGarage.Named(GarageStudioScreen.PaintPaletteName).GetComponent<RectTransform>()!.ScreenRect;
        Garage.Press(new Vector2(palette.X + (palette.Width * across), palette.Y + (palette.Height * 0.55f)));
    }

    /// <summary>Holds the modifiers, taps <paramref name="key"/>, lets go.</summary>
    public void Chord(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var modifier in modifiers)
        {
            Garage.Input.PressKey(modifier);
        }

        Garage.Runner.Step();
        Garage.Input.PressKey(key);
        Garage.Runner.Step();
        Garage.Input.ReleaseKey(key);
        foreach (var modifier in modifiers)
        {
            Garage.Input.ReleaseKey(modifier);
        }

        Garage.Runner.Step();
    }

    /// <summary>The whole chord goes down and up between two frames, as a fast tap does.</summary>
    public void QuickChord(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var modifier in modifiers)
        {
            Garage.Input.PressKey(modifier);
        }

        Garage.Input.PressKey(key);
        Garage.Input.ReleaseKey(key);
        foreach (var modifier in modifiers)
        {
            Garage.Input.ReleaseKey(modifier);
        }

        Garage.Runner.Step();
        Garage.Runner.Step();
    }

    public void Dispose() => Garage.Dispose();
}

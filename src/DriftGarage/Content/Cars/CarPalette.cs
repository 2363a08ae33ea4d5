using DriftGarage.Platform.Engine;

namespace DriftGarage.Content.Cars;

/// <summary>Default colours of a car's livery: body, stripes, a small accent and the lower trim.</summary>
public readonly record struct CarPalette(Color Body, Color Stripe, Color Accent, Color Lower)
{
    /// <summary>The default palette of a model (by <see cref="CarShape.Name"/>); unknown models get a neutral grey.</summary>
    public static CarPalette For(CarShape shape) => For(shape.Name);

    public static CarPalette For(string name) => name switch
    {
        "Hatchback" => new(Rgb(0.93f, 0.78f, 0.16f), Rgb(0.12f, 0.12f, 0.14f), Rgb(0.95f, 0.95f, 0.95f), Rgb(0.2f, 0.2f, 0.22f)),
        "Coupe" => new(Rgb(0.1f, 0.32f, 0.72f), Rgb(0.94f, 0.94f, 0.96f), Rgb(0.85f, 0.12f, 0.12f), Rgb(0.12f, 0.14f, 0.2f)),
        "Muscle" => new(Rgb(0.78f, 0.08f, 0.08f), Rgb(0.96f, 0.96f, 0.96f), Rgb(0.1f, 0.1f, 0.1f), Rgb(0.18f, 0.05f, 0.05f)),
        "Pickup" => new(Rgb(0.2f, 0.42f, 0.3f), Rgb(0.86f, 0.82f, 0.7f), Rgb(0.9f, 0.58f, 0.14f), Rgb(0.86f, 0.82f, 0.7f)),
        "Supercar" => new(Rgb(0.98f, 0.45f, 0.05f), Rgb(0.08f, 0.08f, 0.09f), Rgb(0.98f, 0.85f, 0.2f), Rgb(0.1f, 0.1f, 0.11f)),
        "Van" => new(Rgb(0.93f, 0.93f, 0.9f), Rgb(0.08f, 0.45f, 0.7f), Rgb(0.95f, 0.72f, 0.1f), Rgb(0.35f, 0.36f, 0.38f)),
        "Rally" => new(Rgb(0.96f, 0.96f, 0.96f), Rgb(0.1f, 0.35f, 0.85f), Rgb(0.9f, 0.12f, 0.15f), Rgb(0.12f, 0.12f, 0.14f)),
        _ => new(Rgb(0.6f, 0.62f, 0.65f), Rgb(0.15f, 0.15f, 0.17f), Rgb(0.85f, 0.2f, 0.2f), Rgb(0.25f, 0.25f, 0.27f)),
    };

    private static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);
}

using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>
/// The car's underglow colour: shown on its light projector (and the glow light under it) and
/// stored as a colour under the car's name + "_lightColor".
/// </summary>
public static class StoredLightColor
{
    public const string KeySuffix = "_lightColor";

    /// <summary>Black: a projector this dark counts as off.</summary>
    public static Color Default => new(0f, 0f, 0f, 1f);

    /// <summary>The key of the car that carries <paramref name="projector"/>; null when it is on no car.</summary>
    public static string? KeyOf(Projector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        var car = projector.Transform.Parent;
        return car is null ? null : car.GameObject.Name + KeySuffix;
    }

    /// <summary>Puts <paramref name="color"/> on the projector's material and its glow light.</summary>
    public static void Show(Projector projector, Color color)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (projector.Material is { } material)
        {
            material.Color = color;
        }

        if (projector.GetComponentInChildren<Light>() is { } glow)
        {
            glow.Color = color;
        }
    }

    /// <summary>Stores the projector's current colour for its car; false (logged) when it cannot.</summary>
    public static bool Save(Projector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (KeyOf(projector) is not { } key || projector.Material is not { } material)
        {
            Log.Warning($"The underglow '{projector.Name}' belongs to no car or has no material; its colour was not saved.");
            return false;
        }

        return ArrayPrefs.SetColor(key, material.Color);
    }

    /// <summary>Shows the stored colour of the projector's car (black when none is stored).</summary>
    public static void Load(Projector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (KeyOf(projector) is { } key)
        {
            Show(projector, ArrayPrefs.GetColor(key, Default));
        }
    }
}

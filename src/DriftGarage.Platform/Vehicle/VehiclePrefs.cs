using System.Buffers.Binary;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// The two packed value forms the per-car tuning uses, byte for byte the same as the game's array
/// preferences: a colour is the Base64 text of a float-array block (type byte 0, then red, green,
/// blue, alpha as little-endian singles) and a bool is the integer 1 or 0. Readers report whether a
/// usable value was there so that a missing or damaged key leaves the car's own value in place.
/// </summary>
internal static class VehiclePrefs
{
    private const byte FloatArrayType = 0;
    private const int ColorBlockLength = 1 + (4 * 4);

    public static void SetColor(string key, Color color)
    {
        Span<byte> block = stackalloc byte[ColorBlockLength];
        block[0] = FloatArrayType;
        BinaryPrimitives.WriteSingleLittleEndian(block[1..], color.R);
        BinaryPrimitives.WriteSingleLittleEndian(block[5..], color.G);
        BinaryPrimitives.WriteSingleLittleEndian(block[9..], color.B);
        BinaryPrimitives.WriteSingleLittleEndian(block[13..], color.A);
        Prefs.SetString(key, Convert.ToBase64String(block));
    }

    /// <summary>False when the key is missing or does not hold a colour (the latter is logged).</summary>
    public static bool TryGetColor(string key, out Color color)
    {
        color = default;
        if (!Prefs.HasKey(key))
        {
            return false;
        }

        byte[] block;
        try
        {
            block = Convert.FromBase64String(Prefs.GetString(key));
        }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return false;
        }

        // Same order of checks as the array reader: length first, then the type byte.
        if (block.Length == 0 || (block.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return false;
        }

        if (block[0] != FloatArrayType)
        {
            Log.Error(key + " is not a Float array");
            return false;
        }

        if (block.Length < ColorBlockLength)
        {
            Log.Warning($"{key} holds {(block.Length - 1) / 4} numbers, not a colour; the car keeps its own.");
            return false;
        }

        var stored = new Color(
            BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(1)),
            BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(5)),
            BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(9)),
            BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(13)));
        if (!ColorRange.IsFinite(stored))
        {
            Log.Warning($"{key} holds the colour {ColorRange.Describe(stored)}, which is not a number; the car keeps its own.");
            return false;
        }

        color = ColorRange.Clamp01(stored);
        if (color != stored)
        {
            Log.Warning($"{key} holds the colour {ColorRange.Describe(stored)} outside 0 to 1; it reads as {ColorRange.Describe(color)}.");
        }

        return true;
    }

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>True in <paramref name="value"/> exactly when the stored integer is 1; false result when missing or not an integer.</summary>
    public static bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!Prefs.HasKey(key))
        {
            return false;
        }

        // Two different defaults tell "an integer is stored" from "something else is stored".
        var stored = Prefs.GetInt(key, 0);
        if (stored != Prefs.GetInt(key, 1))
        {
            Log.Error(key + " is not a stored integer flag");
            return false;
        }

        if (stored is not (0 or 1))
        {
            Log.Warning($"{key} holds {stored}, not 0 or 1; the car keeps its own setting.");
            return false;
        }

        value = stored == 1;
        return true;
    }

    /// <summary>The stored float; false when missing, of another kind, or not a finite number (logged).</summary>
    public static bool TryGetFloat(string key, out float value)
    {
        value = 0f;
        if (!Prefs.HasKey(key))
        {
            return false;
        }

        value = Prefs.GetFloat(key, float.NaN);
        if (!float.IsFinite(value))
        {
            Log.Error(key + " does not hold a usable number");
            return false;
        }

        return true;
    }
}

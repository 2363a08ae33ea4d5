using System.Buffers.Binary;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Core;

/// <summary>
/// 64-bit integers, bools, float arrays, colours and bool arrays on top of the preferences store.
/// Arrays are Base64 text of a byte block whose byte 0 is the <see cref="ArrayType"/> code; every
/// multi-byte number in the block is little-endian whatever the host is, so a value written on one
/// machine reads the same on any other.
/// </summary>
public static class ArrayPrefs
{
    private const int BoolHeaderLength = 5;

    // A stored count may exceed the packed bits (the missing entries read as false), but a damaged
    // count must not make us allocate gigabytes. No array of the game comes anywhere near this.
    private const int MaxBoolEntries = 1 << 20;

    public static void SetLong(string key, long value)
    {
        Prefs.SetInt(key + PrefKeys.LowBitsSuffix, unchecked((int)value));
        Prefs.SetInt(key + PrefKeys.HighBitsSuffix, (int)(value >> 32));
    }

    /// <summary>Each half falls back to the matching half of <paramref name="defaultValue"/> on its own.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        var low = Prefs.GetInt(key + PrefKeys.LowBitsSuffix, unchecked((int)defaultValue));
        var high = Prefs.GetInt(key + PrefKeys.HighBitsSuffix, (int)(defaultValue >> 32));
        return ((long)high << 32) | (uint)low;
    }

    public static bool SetFloatArray(string key, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var block = new byte[1 + (4 * values.Length)];
        block[0] = (byte)ArrayType.Float;
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(1 + (4 * i)), values[i]);
        }

        return TryStore(key, block);
    }

    /// <summary>The stored floats; an empty array when the key is missing or its value is rejected (logged).</summary>
    public static float[] GetFloatArray(string key)
    {
        if (!Prefs.HasKey(key) || !TryDecode(key, out var block))
        {
            return [];
        }

        // The length test comes first: a bool array of the wrong size is reported as corrupt, not as a bool array.
        if ((block.Length - 1) % 4 != 0)
        {
            LogCorrupt(key);
            return [];
        }

        if (block[0] != (byte)ArrayType.Float)
        {
            Log.Error(key + " is not a " + nameof(ArrayType.Float) + " array");
            return [];
        }

        var values = new float[(block.Length - 1) / 4];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(1 + (4 * i)));
        }

        return values;
    }

    public static bool SetColor(string key, Color color) => SetFloatArray(key, [color.R, color.G, color.B, color.A]);

    /// <summary>
    /// Entries 0–3 as red, green, blue, alpha; extra entries are ignored. A value with fewer than four
    /// entries (or none) reads as red 0, green 0, blue 0, alpha 0.
    /// </summary>
    public static Color GetColor(string key) => ReadColor(key, new Color(0f, 0f, 0f, 0f));

    /// <summary>The default only when the key is missing (or holds channels that are not numbers); a short stored array still reads as all zeros.</summary>
    public static Color GetColor(string key, Color defaultValue) => Prefs.HasKey(key) ? ReadColor(key, defaultValue) : defaultValue;

    // A damaged or hand-edited colour must not reach the renderer: channels that are not numbers
    // are ignored, channels outside 0..1 are clamped, each with a line saying what was found.
    private static Color ReadColor(string key, Color notANumber)
    {
        var values = GetFloatArray(key);
        if (values.Length < 4)
        {
            return new Color(0f, 0f, 0f, 0f);
        }

        var stored = new Color(values[0], values[1], values[2], values[3]);
        if (!ColorRange.IsFinite(stored))
        {
            Log.Warning($"{key} holds the colour {ColorRange.Describe(stored)}, which is not a number; it reads as {ColorRange.Describe(notANumber)}.");
            return notANumber;
        }

        var color = ColorRange.Clamp01(stored);
        if (color != stored)
        {
            Log.Warning($"{key} holds the colour {ColorRange.Describe(stored)} outside 0 to 1; it reads as {ColorRange.Describe(color)}.");
        }

        return color;
    }

    public static bool SetBoolArray(string key, bool[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var block = new byte[BoolHeaderLength + ((values.Length + 7) / 8)];
        block[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i])
            {
                block[BoolHeaderLength + (i / 8)] |= (byte)(1 << (i % 8));
            }
        }

        return TryStore(key, block);
    }

    /// <summary>
    /// The stored bools, as many as the stored count says: bits beyond the count are dropped, a count
    /// beyond the packed bits is filled with false. Empty when the key is missing or the value is rejected.
    /// </summary>
    public static bool[] GetBoolArray(string key)
    {
        if (!Prefs.HasKey(key) || !TryDecode(key, out var block))
        {
            return [];
        }

        if (block.Length < BoolHeaderLength)
        {
            LogCorrupt(key);
            return [];
        }

        if (block[0] != (byte)ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return [];
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1));
        if (count is < 0 or > MaxBoolEntries)
        {
            LogCorrupt(key);
            return [];
        }

        var values = new bool[count];
        var packedBits = (block.Length - BoolHeaderLength) * 8;
        for (var i = 0; i < count && i < packedBits; i++)
        {
            values[i] = (block[BoolHeaderLength + (i / 8)] & (1 << (i % 8))) != 0;
        }

        return values;
    }

    public static bool SetBool(string key, bool value)
    {
        try
        {
            Prefs.SetInt(key, value ? 1 : 0);
            return true;
        }
        catch (Exception ex)
        {
            LogStoreFailure(key, ex);
            return false;
        }
    }

    /// <summary>True exactly when the stored integer is 1; <paramref name="defaultValue"/> when the key is missing.</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : defaultValue;

    private static bool TryStore(string key, byte[] block)
    {
        try
        {
            Prefs.SetString(key, Convert.ToBase64String(block));
            return true;
        }
        catch (Exception ex)
        {
            // Callers never look at the flag; the log line is what tells anyone the value was not kept.
            LogStoreFailure(key, ex);
            return false;
        }
    }

    // A value that is not Base64 at all (hand-edited or damaged) is reported like any other corrupt
    // block and left in the store untouched; the caller just sees an empty array.
    private static bool TryDecode(string key, out byte[] block)
    {
        try
        {
            block = Convert.FromBase64String(Prefs.GetString(key));
            return true;
        }
        catch (FormatException)
        {
            LogCorrupt(key);
            block = [];
            return false;
        }
    }

    private static void LogCorrupt(string key) => Log.Error("Corrupt preference file for " + key);

    private static void LogStoreFailure(string key, Exception ex) =>
        Log.Error("Could not store the preference " + key + ": " + ex.Message);
}

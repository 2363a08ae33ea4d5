using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace DriftGarage.Missions;

/// <summary>
/// A recorded checkpoint run: which car drove it, its time, the time at each gate and the car's
/// pose about 20 times a second. Stored compactly: a version byte, the car's name, the times,
/// then per sample its time, its position quantised to 16 bits within the run's bounds and its
/// rotation to 16 bits a component; all little-endian, as Base64 text.
/// </summary>
public sealed class GhostRun
{
    public const byte Version = 1;

    /// <summary>Poses per second.</summary>
    public const float SampleRate = 20f;

    /// <summary>A ghost never holds more than this, whatever the run's limit.</summary>
    public const int SampleLimit = 20 * 60 * 10;

    public const int MaxNameBytes = 64;

    public const int MaxGates = 255;

    private const int SampleBytes = 4 + (3 * 2) + (4 * 2);

    // The lower and upper corner of the positions' box.
    private const int BoundsBytes = 6 * 4;

    private GhostRun(string carName, float runTime, float[] gateTimes, float[] times, Vector3[] positions, Quaternion[] rotations)
    {
        CarName = carName;
        RunTime = runTime;
        GateTimes = gateTimes;
        Times = times;
        Positions = positions;
        Rotations = rotations;
    }

    /// <summary>The car object's name.</summary>
    public string CarName { get; }

    public float RunTime { get; }

    /// <summary>Seconds from the start at which each gate was passed.</summary>
    public IReadOnlyList<float> GateTimes { get; }

    public IReadOnlyList<float> Times { get; }

    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Quaternion> Rotations { get; }

    public int Count => Times.Count;

    /// <summary>The most samples a run of <paramref name="maxTime"/> seconds takes (one at the start and one at the finish besides).</summary>
    public static int MaxSamples(float maxTime) =>
        float.IsFinite(maxTime) && maxTime > 0f ? Math.Min(SampleLimit, (int)MathF.Ceiling(maxTime * SampleRate) + 2) : 2;

    /// <summary>
    /// A ghost of the first <paramref name="count"/> samples (copied). Null when the name is too
    /// long to store, there are too many gates, or fewer than two samples or more than <see cref="SampleLimit"/>.
    /// </summary>
    public static GhostRun? From(string carName, float runTime, ReadOnlySpan<float> gateTimes, ReadOnlySpan<float> times, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, int count)
    {
        ArgumentNullException.ThrowIfNull(carName);
        if (Encoding.UTF8.GetByteCount(carName) > MaxNameBytes || gateTimes.Length > MaxGates || count < 2 || count > SampleLimit
            || count > times.Length || count > positions.Length || count > rotations.Length)
        {
            return null;
        }

        return new GhostRun(carName, runTime, gateTimes.ToArray(), times[..count].ToArray(), positions[..count].ToArray(), rotations[..count].ToArray());
    }

    /// <summary>The stored form: Base64 of the binary block.</summary>
    public string Encode()
    {
        var name = Encoding.UTF8.GetBytes(CarName);
        var count = Count;
        var block = new byte[HeaderBytes(name.Length, GateTimes.Count) + BoundsBytes + (count * SampleBytes)];
        var span = block.AsSpan();
        var at = 0;
        span[at++] = Version;
        span[at++] = (byte)name.Length;
        name.CopyTo(span[at..]);
        at += name.Length;
        PutFloat(span, ref at, RunTime);
        span[at++] = (byte)GateTimes.Count;
        foreach (var gate in GateTimes)
        {
            PutFloat(span, ref at, gate);
        }

        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)count);
        at += 2;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        PutVector(span, ref at, min);
        PutVector(span, ref at, max);
        var range = max - min;
        for (var i = 0; i < count; i++)
        {
            PutFloat(span, ref at, Times[i]);
            var p = Positions[i];
            PutUnit(span, ref at, p.X, min.X, range.X);
            PutUnit(span, ref at, p.Y, min.Y, range.Y);
            PutUnit(span, ref at, p.Z, min.Z, range.Z);
            var q = Quaternion.Normalize(Rotations[i]);
            PutSigned(span, ref at, q.X);
            PutSigned(span, ref at, q.Y);
            PutSigned(span, ref at, q.Z);
            PutSigned(span, ref at, q.W);
        }

        return Convert.ToBase64String(block);
    }

    /// <summary>
    /// Reads a stored ghost of a run with <paramref name="gates"/> gates. False, with what is
    /// wrong in <paramref name="problem"/>, for text that is not Base64, a block cut short or too
    /// long, another version, a gate or sample count that does not match, or times out of order.
    /// </summary>
    public static bool TryDecode(string? text, int gates, int maxSamples, out GhostRun? ghost, out string problem)
    {
        ghost = null;
        byte[] block;
        try
        {
            block = Convert.FromBase64String(text ?? "");
        }
        catch (FormatException)
        {
            problem = "it is not Base64 text";
            return false;
        }

        var span = (ReadOnlySpan<byte>)block;
        if (span.Length < 2)
        {
            problem = "it is cut short";
            return false;
        }

        if (span[0] != Version)
        {
            problem = $"it is of version {span[0]}, not {Version}";
            return false;
        }

        var nameLength = span[1];
        if (nameLength > MaxNameBytes)
        {
            problem = "its car name is too long";
            return false;
        }

        if (span.Length < 2 + nameLength + 4 + 1)
        {
            problem = "it is cut short";
            return false;
        }

        var at = 2;
        var carName = Encoding.UTF8.GetString(span.Slice(at, nameLength));
        at += nameLength;
        var runTime = GetFloat(span, ref at);
        var gateCount = span[at++];
        if (gateCount != gates)
        {
            problem = $"it has {gateCount} gates where the run has {gates}";
            return false;
        }

        if (span.Length < HeaderBytes(nameLength, gateCount))
        {
            problem = "it is cut short";
            return false;
        }

        var gateTimes = new float[gateCount];
        for (var i = 0; i < gateCount; i++)
        {
            gateTimes[i] = GetFloat(span, ref at);
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        if (count < 2 || count > Math.Min(maxSamples, SampleLimit))
        {
            problem = $"it holds {count} samples, outside 2 to {Math.Min(maxSamples, SampleLimit)}";
            return false;
        }

        var expected = at + BoundsBytes + (count * SampleBytes);
        if (span.Length != expected)
        {
            problem = span.Length < expected
                ? $"it is cut short ({span.Length} of {expected} bytes)"
                : $"its {count} samples do not match its {span.Length} bytes";
            return false;
        }

        var min = GetVector(span, ref at);
        var max = GetVector(span, ref at);
        var range = max - min;
        if (!Finite(min) || !Finite(range) || range.X < 0f || range.Y < 0f || range.Z < 0f || !float.IsFinite(runTime))
        {
            problem = "its bounds or time are not numbers";
            return false;
        }

        var times = new float[count];
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (var i = 0; i < count; i++)
        {
            times[i] = GetFloat(span, ref at);
            positions[i] = new Vector3(GetUnit(span, ref at, min.X, range.X), GetUnit(span, ref at, min.Y, range.Y), GetUnit(span, ref at, min.Z, range.Z));
            var q = new Quaternion(GetSigned(span, ref at), GetSigned(span, ref at), GetSigned(span, ref at), GetSigned(span, ref at));
            rotations[i] = q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
            if (!float.IsFinite(times[i]) || times[i] < 0f || (i > 0 && times[i] < times[i - 1]))
            {
                problem = "its sample times are out of order";
                return false;
            }
        }

        for (var i = 0; i < gateCount; i++)
        {
            if (!float.IsFinite(gateTimes[i]) || (i > 0 && gateTimes[i] < gateTimes[i - 1]))
            {
                problem = "its gate times are out of order";
                return false;
            }
        }

        ghost = new GhostRun(carName, runTime, gateTimes, times, positions, rotations);
        problem = "";
        return true;
    }

    /// <summary>
    /// The pose <paramref name="time"/> seconds into the run: positions straight between the two
    /// samples around it, rotations along the shorter arc. <paramref name="cursor"/> keeps the
    /// sample last used, so a run played forwards finds the next pair without a search.
    /// </summary>
    public void PoseAt(float time, ref int cursor, out Vector3 position, out Quaternion rotation)
    {
        var last = Count - 1;
        cursor = Math.Clamp(cursor, 0, last);
        if (Times[cursor] > time)
        {
            cursor = 0;
        }

        while (cursor < last && Times[cursor + 1] <= time)
        {
            cursor++;
        }

        if (cursor == last || time <= Times[cursor])
        {
            position = Positions[cursor];
            rotation = Rotations[cursor];
            return;
        }

        var span = Times[cursor + 1] - Times[cursor];
        var t = span > 0f ? (time - Times[cursor]) / span : 1f;
        position = Vector3.Lerp(Positions[cursor], Positions[cursor + 1], t);
        rotation = Quaternion.Slerp(Rotations[cursor], Rotations[cursor + 1], t);
    }

    private static int HeaderBytes(int nameBytes, int gates) => 2 + nameBytes + 4 + 1 + (4 * gates) + 2;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void PutFloat(Span<byte> span, ref int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], value);
        at += 4;
    }

    private static float GetFloat(ReadOnlySpan<byte> span, ref int at)
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(span[at..]);
        at += 4;
        return value;
    }

    private static void PutVector(Span<byte> span, ref int at, Vector3 v)
    {
        PutFloat(span, ref at, v.X);
        PutFloat(span, ref at, v.Y);
        PutFloat(span, ref at, v.Z);
    }

    private static Vector3 GetVector(ReadOnlySpan<byte> span, ref int at) => new(GetFloat(span, ref at), GetFloat(span, ref at), GetFloat(span, ref at));

    private static void PutUnit(Span<byte> span, ref int at, float value, float min, float range)
    {
        var unit = range > 0f ? Math.Clamp((value - min) / range, 0f, 1f) : 0f;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)MathF.Round(unit * ushort.MaxValue));
        at += 2;
    }

    private static float GetUnit(ReadOnlySpan<byte> span, ref int at, float min, float range)
    {
        var value = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        return min + (range * value / ushort.MaxValue);
    }

    private static void PutSigned(Span<byte> span, ref int at, float value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(span[at..], (short)MathF.Round(Math.Clamp(value, -1f, 1f) * short.MaxValue));
        at += 2;
    }

    private static float GetSigned(ReadOnlySpan<byte> span, ref int at)
    {
        var value = BinaryPrimitives.ReadInt16LittleEndian(span[at..]);
        at += 2;
        return value / (float)short.MaxValue;
    }
}

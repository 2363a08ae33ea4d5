/*
 * Checks how a car's tuning is saved to and loaded from preferences, one key per setting, made of
 * the car's name and a suffix. Tune gives a car one of two tunings with no value in common, and
 * Read fetches the value behind a suffix, so one theory can run over the whole Keys table. The
 * round-trip test saves one car and loads into another, while the rest store missing, damaged or
 * out-of-range values and check that the car keeps its own or gets a clamped one. Tests for
 * missing keys need a store that starts empty.
 */
using System.Buffers.Binary;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Tests.Vehicle;

public sealed class VehicleCustomizationTests : IDisposable
{
    /// <summary>
    /// The whole name, "(Clone)" included, is the prefix of each key, as in "Sport(Clone)_ABS".
    /// </summary>
    private const string CarName = "Sport(Clone)";
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Tells the round-trip test which preference getter to use for a key and what the stored form
    /// must look like.
    /// </summary>
    public enum Kind
    {
        Float,
        Text,
        Color,
        Bool,
    }

    /// <summary>Every per-car key: its suffix, the kind stored, and a tuning value to carry through it.</summary>
    public static TheoryData<string, Kind> Keys => new()
    {
        { "_FrontCamber", Kind.Float },
        { "_RearCamber", Kind.Float },
        { "_FrontSuspensionsDistance", Kind.Float },
        { "_RearSuspensionsDistance", Kind.Float },
        { "_FrontSuspensionsSpring", Kind.Float },
        { "_RearSuspensionsSpring", Kind.Float },
        { "_FrontSuspensionsDamper", Kind.Float },
        { "_RearSuspensionsDamper", Kind.Float },
        { "_MaximumSpeed", Kind.Float },
        { "_MaximumBrake", Kind.Float },
        { "_MaximumTorque", Kind.Float },
        { "_GearShiftingThreshold", Kind.Float },
        { "_ClutchingThreshold", Kind.Float },
        { "_DrivetrainMode", Kind.Text },
        { "_HeadlightsColor", Kind.Color },
        { "_WheelsSmokeColor", Kind.Color },
        { "_CounterSteering", Kind.Bool },
        { "_ABS", Kind.Bool },
        { "_ESP", Kind.Bool },
        { "_TCS", Kind.Bool },
        { "_SH", Kind.Bool },
        { "NOS", Kind.Bool },
        { "Turbo", Kind.Bool },
        { "ExhaustFlame", Kind.Bool },
        { "SteeringSensitivity", Kind.Bool },
        { "RevLimiter", Kind.Bool },
        { "ClutchMargin", Kind.Bool },
    };

    /// <summary>
    /// Saves a tuned car, checks the raw stored value, then loads it into a second car. Looking at
    /// the raw value matters: a save and a load that swapped two keys in the same way would still
    /// pass a plain round trip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryKeyRoundTripsWithItsKind(string suffix, Kind kind)
    {
        var source = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        Tune(source, variant: true);
        VehicleCustomization.SaveStats(source);

        var key = CarName + suffix;
        Assert.True(Prefs.HasKey(key));
        switch (kind)
        {
            case Kind.Float:
                // A missing key, or one that holds another kind, would return the NaN default,
                // which cannot equal the tuned value.
                Assert.Equal(Read(source, suffix), Prefs.GetFloat(key, float.NaN));
                break;
            case Kind.Text:
                Assert.Equal("AWD", Prefs.GetString(key, "missing"));
                break;
            case Kind.Color:
                var block = Convert.FromBase64String(Prefs.GetString(key));
                // One leading byte and four floats of four bytes each make 17.
                Assert.Equal(17, block.Length);
                Assert.Equal(0, block[0]);
                // Green is the second float, so it starts at 1 + 4 = 5.
                Assert.Equal(((Color)Read(source, suffix)).G, BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(5)));
                break;
            case Kind.Bool:
                // The default of -1 matches neither flag value, so a failed read cannot pass for a
                // stored false.
                Assert.Equal((bool)Read(source, suffix) ? 1 : 0, Prefs.GetInt(key, -1));
                // Reads the key with two different defaults. If the value were not an integer, the
                // defaults 0 and 1 would come back and differ.
                Assert.Equal(Prefs.GetInt(key, 0), Prefs.GetInt(key, 1)); // an integer, not another kind
                break;
        }

        // A second car of the same name, tuned differently, takes the stored value.
        EngineObject.Destroy(source.GameObject);
        _runner.Step();
        var target = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        Tune(target, variant: false);
        // Makes sure the second car starts out different, or the load could do nothing and still
        // pass. The destroyed car's settings are still readable through its reference, so it goes
        // on supplying the expected value.
        Assert.NotEqual(Read(source, suffix), Read(target, suffix));
        VehicleCustomization.LoadStats(target);
        Assert.Equal(Read(source, suffix), Read(target, suffix));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void AMissingKeyLeavesTheCarsOwnValue(string suffix, Kind kind)
    {
        // Unused here, but the rows of Keys have two columns and the method has to accept both.
        _ = kind;
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        Tune(car, variant: true);
        var before = Read(car, suffix);
        VehicleCustomization.LoadStats(car);
        Assert.Equal(before, Read(car, suffix));
        Assert.False(Prefs.HasKey(CarName + suffix)); // loading never writes
    }

    [Fact]
    public void TheSixOldSuffixesHaveNoUnderscoreAndKeysFollowTheCarName()
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        car.Nos = true;
        VehicleCustomization.SaveStats(car);
        foreach (var suffix in new[] { "NOS", "Turbo", "ExhaustFlame", "SteeringSensitivity", "RevLimiter", "ClutchMargin" })
        {
            Assert.True(Prefs.HasKey(CarName + suffix));
            Assert.False(Prefs.HasKey(CarName + "_" + suffix));
        }

        Assert.Equal(1, Prefs.GetInt(CarName + "NOS"));
        // Saving one car must not write keys under another car's name.
        Assert.False(Prefs.HasKey("Other(Clone)_MaximumSpeed"));
    }

    [Fact]
    public void ColourIsStoredAsTheFloatArrayBlock()
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        car.HeadlightsColor = new Color(1f, 0.5f, 0f, 1f);
        VehicleCustomization.SaveStats(car);
        // Spelled out byte by byte, so the stored format is pinned without help from StoreColour
        // or the reader; a change in byte order or channel order would show up here.
        byte[] expected = [0x00, 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x3F, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x80, 0x3F];
        Assert.Equal(Convert.ToBase64String(expected), Prefs.GetString(CarName + "_HeadlightsColor"));
    }

    [Fact]
    public void AxleValuesComeFromTheLeftWheelAndGoToBoth()
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        car.FrontLeftWheel!.SuspensionDistance = 0.3f;
        // Left and right differ on purpose: the stored 0.3 can only have come from the left wheel.
        car.FrontRightWheel!.SuspensionDistance = 0.1f;
        car.RearLeftWheel!.SuspensionSpring = 41000f;
        VehicleCustomization.SaveStats(car);
        Assert.Equal(0.3f, Prefs.GetFloat(CarName + "_FrontSuspensionsDistance"));

        // Moves the left wheel away from the stored value, so the 0.3 expected on the right wheel
        // below has to come from the preferences and not from copying its neighbour.
        car.FrontLeftWheel.SuspensionDistance = 0.2f;
        VehicleCustomization.LoadStats(car);
        Assert.Equal(0.3f, car.FrontRightWheel.SuspensionDistance);
        // Only the left rear spring was set above, so the right one gets 41000 from the load
        // alone.
        Assert.Equal(41000f, car.RearRightWheel!.SuspensionSpring);
    }

    [Theory]
    [InlineData("_HeadlightsColor", "not base64!", "Corrupt preference file for Sport(Clone)_HeadlightsColor")]
    [InlineData("_HeadlightsColor", "AgMAAAAF", "Corrupt preference file for Sport(Clone)_HeadlightsColor")] // a bool array, 6 bytes
    [InlineData("_HeadlightsColor", "AgAAAAA=", "Sport(Clone)_HeadlightsColor is not a Float array")] // the empty bool array, 5 bytes
    [InlineData("_DrivetrainMode", "XWD", "is not a drivetrain")]
    [InlineData("_MaximumSpeed", "fast", "does not hold a usable number")]
    [InlineData("_ABS", "yes", "is not a stored integer flag")]
    public void DamagedValuesAreLoggedAndTheCarKeepsItsOwn(string suffix, string stored, string logged)
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        Tune(car, variant: true);
        var before = Read(car, suffix);
        // Stored as text whatever kind the setting expects, which gives the number and flag
        // settings a value of the wrong kind.
        Prefs.SetString(CarName + suffix, stored);
        // Capture starts once the damaged value is in place, so the messages searched are those of
        // the load.
        using var log = Log.Capture();
        VehicleCustomization.LoadStats(car);
        Assert.Equal(before, Read(car, suffix));
        Assert.True(log.Messages.Any(m => m.Contains(logged, StringComparison.Ordinal)), string.Join(" | ", log.Messages));
        Assert.Equal(stored, Prefs.GetString(CarName + suffix)); // the stored value is untouched
    }

    [Theory]
    [InlineData("_HeadlightsColor", "colour NaN", "which is not a number")]
    [InlineData("_WheelsSmokeColor", "colour infinite", "which is not a number")]
    [InlineData("_ABS", "flag 7", "holds 7, not 0 or 1")]
    [InlineData("NOS", "flag -1", "holds -1, not 0 or 1")]
    public void ColoursThatAreNotNumbersAndFlagsOtherThanZeroOrOneAreIgnored(string suffix, string stored, string logged)
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        Tune(car, variant: true);
        var before = Read(car, suffix);
        // The text names what to store: two fixed colours, or "flag " followed by the integer.
        switch (stored)
        {
            case "colour NaN":
                StoreColour(CarName + suffix, float.NaN, 0f, 0f, 1f);
                break;
            case "colour infinite":
                StoreColour(CarName + suffix, 1f, float.PositiveInfinity, 0f, 1f);
                break;
            default:
                // Drops the five characters of "flag ", so "flag -1" stores -1.
                Prefs.SetInt(CarName + suffix, int.Parse(stored["flag ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        using var log = Log.Capture();
        VehicleCustomization.LoadStats(car);

        Assert.Equal(before, Read(car, suffix));
        // The warning has to start with the full key, so that a reader of the log can tell which
        // setting was ignored.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(CarName + suffix, StringComparison.Ordinal) && e.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void AColourOutsideZeroToOneIsClampedWithAWarning()
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        StoreColour(CarName + "_HeadlightsColor", 2f, -1f, 0.5f, 1f);
        using var log = Log.Capture();

        VehicleCustomization.LoadStats(car);

        // Each channel is clamped by itself: 2 becomes 1, -1 becomes 0, while 0.5 and 1 pass
        // unchanged. Unlike a NaN channel, this does not make the load reject the colour.
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), car.HeadlightsColor);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("outside 0 to 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a colour block by hand, so tests can store channel values without going through a car
    /// and SaveStats. The first byte keeps its zero from the new array, and the channels follow at
    /// offsets 1, 5, 9 and 13 as little-endian floats.
    /// </summary>
    private static void StoreColour(string key, float r, float g, float b, float a)
    {
        var block = new byte[17];
        BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(1), r);
        BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(5), g);
        BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(9), b);
        BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(13), a);
        Prefs.SetString(key, Convert.ToBase64String(block));
    }

    /// <summary>
    /// These values are stored as proper floats, so reading them succeeds and only a check on the
    /// value itself can turn them away.
    /// </summary>
    [Theory]
    [InlineData("_FrontSuspensionsDistance", -0.1f)]
    [InlineData("_MaximumSpeed", float.NaN)]
    [InlineData("_FrontSuspensionsSpring", float.PositiveInfinity)]
    public void OutOfRangeNumbersAreIgnored(string suffix, float stored)
    {
        var car = TestCars.Create(CarName, System.Numerics.Vector3.Zero);
        // The car keeps the values it was created with here, since a single untouched setting is
        // enough to compare.
        var before = Read(car, suffix);
        Prefs.SetFloat(CarName + suffix, stored);
        VehicleCustomization.LoadStats(car);
        Assert.Equal(before, Read(car, suffix));
    }

    /// <summary>Two distinct tunings: every value differs between them.</summary>
    private static void Tune(VehicleController car, bool variant)
    {
        // Scales the offset added to each number: front camber is -1 - 1 = -2 in the variant and
        // -1 otherwise. A setting whose two values were equal would fail the round trip's check
        // that the cars differ.
        var v = variant ? 1f : 0f;
        foreach (var w in car.Wheels)
        {
            // Within one tuning the axles get different values, such as 31000 and 33000 for the
            // springs, so a front value stored under a rear key is noticed.
            var front = w == car.FrontLeftWheel || w == car.FrontRightWheel;
            w.Camber = front ? -1f - v : -2f - v;
            w.SuspensionDistance = front ? 0.2f + (0.05f * v) : 0.22f + (0.05f * v);
            w.SuspensionSpring = front ? 30000f + (1000f * v) : 32000f + (1000f * v);
            w.SuspensionDamper = front ? 3000f + (100f * v) : 3200f + (100f * v);
        }

        car.MaximumSpeed = 180f + (20f * v);
        car.BrakeTorque = 3000f + (500f * v);
        car.EngineTorque = 1800f + (400f * v);
        car.GearShiftingThreshold = 0.8f + (0.1f * v);
        car.ClutchingThreshold = 0.3f + (0.1f * v);
        car.Drivetrain = variant ? DrivetrainMode.AWD : DrivetrainMode.FWD;
        car.HeadlightsColor = variant ? new Color(1f, 0.5f, 0.25f, 1f) : Color.White;
        car.WheelsSmokeColor = variant ? new Color(0.2f, 0.75f, 0.9f, 0.5f) : Color.Gray;
        // The flags are a mix of true and false in both tunings, so code that stored or loaded the
        // same value for all of them would fail.
        car.CounterSteering = variant;
        car.Abs = variant;
        car.Esp = !variant;
        car.Tcs = variant;
        car.SteeringHelper = !variant;
        car.Nos = variant;
        car.Turbo = !variant;
        car.ExhaustFlame = variant;
        car.SteeringSensitivity = !variant;
        car.RevLimiter = variant;
        car.ClutchMargin = !variant;
    }

    /// <summary>
    /// Values are boxed so that one theory can compare floats, colours, flags and the drivetrain
    /// alike. Axle settings are read from the left wheel, the one that saving uses. A suffix
    /// without a branch throws, so a key added to Keys needs one here and a pair of values in Tune.
    /// </summary>
    private static object Read(VehicleController car, string suffix) => suffix switch
    {
        "_FrontCamber" => car.FrontLeftWheel!.Camber,
        "_RearCamber" => car.RearLeftWheel!.Camber,
        "_FrontSuspensionsDistance" => car.FrontLeftWheel!.SuspensionDistance,
        "_RearSuspensionsDistance" => car.RearLeftWheel!.SuspensionDistance,
        "_FrontSuspensionsSpring" => car.FrontLeftWheel!.SuspensionSpring,
        "_RearSuspensionsSpring" => car.RearLeftWheel!.SuspensionSpring,
        "_FrontSuspensionsDamper" => car.FrontLeftWheel!.SuspensionDamper,
        "_RearSuspensionsDamper" => car.RearLeftWheel!.SuspensionDamper,
        "_MaximumSpeed" => car.MaximumSpeed,
        "_MaximumBrake" => car.BrakeTorque,
        "_MaximumTorque" => car.EngineTorque,
        "_GearShiftingThreshold" => car.GearShiftingThreshold,
        "_ClutchingThreshold" => car.ClutchingThreshold,
        "_DrivetrainMode" => car.Drivetrain,
        "_HeadlightsColor" => car.HeadlightsColor,
        "_WheelsSmokeColor" => car.WheelsSmokeColor,
        "_CounterSteering" => car.CounterSteering,
        "_ABS" => car.Abs,
        "_ESP" => car.Esp,
        "_TCS" => car.Tcs,
        "_SH" => car.SteeringHelper,
        "NOS" => car.Nos,
        "Turbo" => car.Turbo,
        "ExhaustFlame" => car.ExhaustFlame,
        "SteeringSensitivity" => car.SteeringSensitivity,
        "RevLimiter" => car.RevLimiter,
        "ClutchMargin" => car.ClutchMargin,
        _ => throw new ArgumentException(suffix),
    };
}

/*
 * Moves tuning between a live car and Prefs, one entry per setting, and keeps no state of its own.
 * SaveStats and LoadStats walk the same list of settings, so a setting added or changed in one
 * needs the same key and the same kind of value in the other. On load, each Load helper receives
 * the car's present value and returns either the stored value or that one, so the car is assigned
 * in every case. Entries are told apart by object name alone: two cars with the same name share
 * one tuning, and a renamed car no longer finds its own.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// Saves and loads a car's tuning under keys made of the car object's name and a fixed suffix
/// (the player's stored data, so the suffixes never change). Front and rear values are read from
/// the left wheel of the axle and applied to both. A missing key, or one that does not hold a
/// usable value, leaves the car's own value in place; nothing stored is ever rewritten by a load.
/// </summary>
public static class VehicleCustomization
{
    /// <summary>
    /// Each suffix is appended directly to the object name, so a car named "Coupe" keeps its front
    /// camber under "Coupe_FrontCamber".
    /// </summary>
    public const string FrontCamber = "_FrontCamber";
    public const string RearCamber = "_RearCamber";
    public const string FrontSuspensionsDistance = "_FrontSuspensionsDistance";
    public const string RearSuspensionsDistance = "_RearSuspensionsDistance";
    public const string FrontSuspensionsSpring = "_FrontSuspensionsSpring";
    public const string RearSuspensionsSpring = "_RearSuspensionsSpring";
    public const string FrontSuspensionsDamper = "_FrontSuspensionsDamper";
    public const string RearSuspensionsDamper = "_RearSuspensionsDamper";
    public const string MaximumSpeed = "_MaximumSpeed";
    public const string MaximumBrake = "_MaximumBrake";
    public const string MaximumTorque = "_MaximumTorque";
    public const string GearShiftingThreshold = "_GearShiftingThreshold";
    public const string ClutchingThreshold = "_ClutchingThreshold";
    /// <summary>
    /// Inside this class the constant hides the enum of the same name in expressions, which is why
    /// LoadDrivetrain writes Vehicle.DrivetrainMode.FWD in full.
    /// </summary>
    public const string DrivetrainMode = "_DrivetrainMode";
    public const string HeadlightsColor = "_HeadlightsColor";
    public const string WheelsSmokeColor = "_WheelsSmokeColor";
    public const string CounterSteering = "_CounterSteering";
    public const string Abs = "_ABS";
    public const string Esp = "_ESP";
    public const string Tcs = "_TCS";
    public const string SteeringHelper = "_SH";

    // These six have never had an underscore; stored data depends on it.
    public const string Nos = "NOS";
    public const string Turbo = "Turbo";
    public const string ExhaustFlame = "ExhaustFlame";
    public const string SteeringSensitivity = "SteeringSensitivity";
    public const string RevLimiter = "RevLimiter";
    public const string ClutchMargin = "ClutchMargin";

    /// <summary>Stores every tuning value of <paramref name="car"/> under its name.</summary>
    public static void SaveStats(VehicleController? car)
    {
        if (car == null)
        {
            Log.Warning("VehicleCustomization: no car to save.");
            return;
        }

        var name = car.GameObject.Name;
        var front = FrontReference(car);
        var rear = RearReference(car);
        // An axle without wheels writes nothing, so entries from an earlier save stay as they
        // were.
        if (front != null)
        {
            // Values are stored unchecked; the limits are applied on load. A travel of 3.5 would
            // be written here but refused by LoadStats, whose upper limit is 3, so a wider range
            // has to be allowed there too.
            Prefs.SetFloat(name + FrontCamber, front.Camber);
            Prefs.SetFloat(name + FrontSuspensionsDistance, front.SuspensionDistance);
            Prefs.SetFloat(name + FrontSuspensionsSpring, front.SuspensionSpring);
            Prefs.SetFloat(name + FrontSuspensionsDamper, front.SuspensionDamper);
        }

        if (rear != null)
        {
            Prefs.SetFloat(name + RearCamber, rear.Camber);
            Prefs.SetFloat(name + RearSuspensionsDistance, rear.SuspensionDistance);
            Prefs.SetFloat(name + RearSuspensionsSpring, rear.SuspensionSpring);
            Prefs.SetFloat(name + RearSuspensionsDamper, rear.SuspensionDamper);
        }

        Prefs.SetFloat(name + MaximumSpeed, car.MaximumSpeed);
        // The key and property names differ here and on the next line: the MaximumBrake entry
        // holds BrakeTorque and the MaximumTorque entry holds EngineTorque.
        Prefs.SetFloat(name + MaximumBrake, car.BrakeTorque);
        Prefs.SetFloat(name + MaximumTorque, car.EngineTorque);
        Prefs.SetFloat(name + GearShiftingThreshold, car.GearShiftingThreshold);
        Prefs.SetFloat(name + ClutchingThreshold, car.ClutchingThreshold);
        // Stored as the enum member's name, which LoadDrivetrain matches literally. Renaming a
        // member or adding one needs a matching case there, or the saved text is refused on load.
        Prefs.SetString(name + DrivetrainMode, car.Drivetrain.ToString());
        VehiclePrefs.SetColor(name + HeadlightsColor, car.HeadlightsColor);
        VehiclePrefs.SetColor(name + WheelsSmokeColor, car.WheelsSmokeColor);
        VehiclePrefs.SetBool(name + CounterSteering, car.CounterSteering);
        VehiclePrefs.SetBool(name + Abs, car.Abs);
        VehiclePrefs.SetBool(name + Esp, car.Esp);
        VehiclePrefs.SetBool(name + Tcs, car.Tcs);
        VehiclePrefs.SetBool(name + SteeringHelper, car.SteeringHelper);
        VehiclePrefs.SetBool(name + Nos, car.Nos);
        VehiclePrefs.SetBool(name + Turbo, car.Turbo);
        VehiclePrefs.SetBool(name + ExhaustFlame, car.ExhaustFlame);
        VehiclePrefs.SetBool(name + SteeringSensitivity, car.SteeringSensitivity);
        VehiclePrefs.SetBool(name + RevLimiter, car.RevLimiter);
        VehiclePrefs.SetBool(name + ClutchMargin, car.ClutchMargin);
    }

    /// <summary>Applies the tuning stored under <paramref name="car"/>'s name to it.</summary>
    public static void LoadStats(VehicleController? car)
    {
        if (car == null)
        {
            Log.Warning("VehicleCustomization: no car to load.");
            return;
        }

        var name = car.GameObject.Name;
        var front = FrontReference(car);
        var rear = RearReference(car);
        if (front != null)
        {
            // The fallback comes from the reference wheel, so both wheels end up equal even when
            // nothing is stored: with left camber at -2, right at -1 and no entry, both become -2.
            var camber = LoadFloat(name + FrontCamber, front.Camber, -45f, 45f);
            var distance = LoadFloat(name + FrontSuspensionsDistance, front.SuspensionDistance, 0f, 3f);
            var spring = LoadFloat(name + FrontSuspensionsSpring, front.SuspensionSpring, 0f, 1e7f);
            var damper = LoadFloat(name + FrontSuspensionsDamper, front.SuspensionDamper, 0f, 1e6f);
            ApplyAxle(car.FrontLeftWheel, car.FrontRightWheel, camber, distance, spring, damper);
        }

        if (rear != null)
        {
            var camber = LoadFloat(name + RearCamber, rear.Camber, -45f, 45f);
            var distance = LoadFloat(name + RearSuspensionsDistance, rear.SuspensionDistance, 0f, 3f);
            var spring = LoadFloat(name + RearSuspensionsSpring, rear.SuspensionSpring, 0f, 1e7f);
            var damper = LoadFloat(name + RearSuspensionsDamper, rear.SuspensionDamper, 0f, 1e6f);
            ApplyAxle(car.RearLeftWheel, car.RearRightWheel, camber, distance, spring, damper);
        }

        // The lower limit is 1 rather than 0, so a stored top speed of 0 is refused and the car
        // keeps its own.
        car.MaximumSpeed = LoadFloat(name + MaximumSpeed, car.MaximumSpeed, 1f, 1000f);
        car.BrakeTorque = LoadFloat(name + MaximumBrake, car.BrakeTorque, 0f, 1e6f);
        car.EngineTorque = LoadFloat(name + MaximumTorque, car.EngineTorque, 0f, 1e6f);
        car.GearShiftingThreshold = LoadFloat(name + GearShiftingThreshold, car.GearShiftingThreshold, 0f, 1f);
        car.ClutchingThreshold = LoadFloat(name + ClutchingThreshold, car.ClutchingThreshold, 0f, 1f);
        car.Drivetrain = LoadDrivetrain(name + DrivetrainMode, car.Drivetrain);
        // Colours are treated more leniently than floats: a finite channel outside 0 to 1 is
        // clamped, so a stored red of 1.5 loads as 1 instead of being refused.
        car.HeadlightsColor = LoadColor(name + HeadlightsColor, car.HeadlightsColor);
        car.WheelsSmokeColor = LoadColor(name + WheelsSmokeColor, car.WheelsSmokeColor);
        car.CounterSteering = LoadBool(name + CounterSteering, car.CounterSteering);
        car.Abs = LoadBool(name + Abs, car.Abs);
        car.Esp = LoadBool(name + Esp, car.Esp);
        car.Tcs = LoadBool(name + Tcs, car.Tcs);
        car.SteeringHelper = LoadBool(name + SteeringHelper, car.SteeringHelper);
        car.Nos = LoadBool(name + Nos, car.Nos);
        car.Turbo = LoadBool(name + Turbo, car.Turbo);
        car.ExhaustFlame = LoadBool(name + ExhaustFlame, car.ExhaustFlame);
        car.SteeringSensitivity = LoadBool(name + SteeringSensitivity, car.SteeringSensitivity);
        car.RevLimiter = LoadBool(name + RevLimiter, car.RevLimiter);
        car.ClutchMargin = LoadBool(name + ClutchMargin, car.ClutchMargin);
    }

    /// <summary>Sets the suspension travel of an axle's two wheels (metres).</summary>
    internal static void ApplyDistance(VehicleWheel? left, VehicleWheel? right, float distance)
    {
        // No range check happens here; VehicleCustomizerPanel passes only travels from 0 to 3. The
        // change affects the live wheels alone and reaches storage at the next SaveStats.
        if (left != null)
        {
            left.SuspensionDistance = distance;
        }

        if (right != null)
        {
            right.SuspensionDistance = distance;
        }
    }

    /// <summary>
    /// The right wheel stands in only when the left is null. The panel picks its wheel in the same
    /// order, so its slider shows the travel that would be saved; keep the two in step.
    /// </summary>
    private static VehicleWheel? FrontReference(VehicleController car) => car.FrontLeftWheel ?? car.FrontRightWheel;

    private static VehicleWheel? RearReference(VehicleController car) => car.RearLeftWheel ?? car.RearRightWheel;

    private static void ApplyAxle(VehicleWheel? left, VehicleWheel? right, float camber, float distance, float spring, float damper)
    {
        foreach (var wheel in new[] { left, right })
        {
            // Either wheel may be missing; the other still gets all four values.
            if (wheel == null)
            {
                continue;
            }

            wheel.Camber = camber;
            wheel.SuspensionDistance = distance;
            wheel.SuspensionSpring = spring;
            wheel.SuspensionDamper = damper;
        }
    }

    /// <summary>
    /// Returns the stored number only if it is finite and within the limits, both ends included.
    /// TryGetFloat has to filter out NaN first, because NaN compares false with both limits and
    /// would pass the range test below.
    /// </summary>
    private static float LoadFloat(string key, float current, float min, float max)
    {
        if (!VehiclePrefs.TryGetFloat(key, out var value))
        {
            return current;
        }

        // An out-of-range value is dropped, not clamped: a stored top speed of 1200 against a
        // limit of 1000 leaves the car's own speed, not 1000.
        if (value < min || value > max)
        {
            Log.Warning($"{key} = {value} is outside {min}…{max}; the car keeps {current}.");
            return current;
        }

        return value;
    }

    private static DrivetrainMode LoadDrivetrain(string key, DrivetrainMode current)
    {
        if (!Prefs.HasKey(key))
        {
            return current;
        }

        var text = Prefs.GetString(key);
        // The match is exact and case-sensitive, so "fwd" or a number falls to the default branch
        // and the car keeps its present drivetrain.
        switch (text)
        {
            case "FWD":
                return Vehicle.DrivetrainMode.FWD;
            case "RWD":
                return Vehicle.DrivetrainMode.RWD;
            case "AWD":
                return Vehicle.DrivetrainMode.AWD;
            default:
                Log.Warning($"{key} = \"{text}\" is not a drivetrain; the car keeps {current}.");
                return current;
        }
    }

    private static Color LoadColor(string key, Color current) =>
        VehiclePrefs.TryGetColor(key, out var color) ? color : current;

    /// <summary>
    /// A stored false counts as found, so it switches off a feature the car has on; only a missing
    /// or unusable entry falls back to the current setting.
    /// </summary>
    private static bool LoadBool(string key, bool current) =>
        VehiclePrefs.TryGetBool(key, out var value) ? value : current;
}

namespace DriftGarage.Platform.Engine;

/// <summary>
/// Base of objects that live in the scene (game objects and components). A destroyed object
/// compares equal to null, so game code can test "is it still there" with == null.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Appended to the name of a copy or of a template's instance.</summary>
    public const string CloneSuffix = "(Clone)";

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame its Destroy was called in).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aMissing = a is null || a.IsDestroyed;
        var bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing)
        {
            return aMissing && bMissing;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        GameEngine.Current.ScheduleDestroy(target, delay);
    }

    /// <summary>Keeps a root object (with its children and components) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null)
        {
            return;
        }

        if (go.Transform.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{go.Name}' is moved to the root.");
            go.Transform.SetParent(null);
        }

        go.SurvivesLoads = true;
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

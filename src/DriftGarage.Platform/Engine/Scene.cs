namespace DriftGarage.Platform.Engine;

/// <summary>A scene of the build list, by name and build index.</summary>
public readonly record struct Scene(string Name, int BuildIndex)
{
    public bool IsValid => BuildIndex >= 0 && !string.IsNullOrEmpty(Name);
}

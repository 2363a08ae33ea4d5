using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>A mission place the minimap marks, in <see cref="Color"/>, while <see cref="ShowWhen"/> holds.</summary>
public sealed class MinimapTarget : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Asked every frame; null: always shown.</summary>
    public Func<bool>? ShowWhen;

    public bool Shown => ShowWhen == null || ShowWhen();
}

using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>One material option of a part: the material and the slot it replaces.</summary>
public sealed class ComplexMaterial
{
    public Material? _Material;
    public int MaterialIndex;

    /// <summary>What the option's button says.</summary>
    public string Label = "";
}

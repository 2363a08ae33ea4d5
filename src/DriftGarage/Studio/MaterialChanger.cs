using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>
/// A part that offers material options (rims, body finish, window tint). With
/// <see cref="ChangeByTag"/> a choice applies to every object with the part's tag, and every such
/// object without options gets a copy of this one at start.
/// </summary>
public sealed class MaterialChanger : Behaviour
{
    public List<ComplexMaterial> _Materials = [];
    public bool ChangeByTag;
    public bool ChangeChildObjects;
    public ObjectStats? Stats;

    /// <summary>What the studio calls this part.</summary>
    public string PartName = "";

    /// <summary>The <see cref="Stats"/> of each given object that has options, in array order.</summary>
    public static List<ObjectStats> TaggedStats(GameObject[] otherObjects)
    {
        ArgumentNullException.ThrowIfNull(otherObjects);
        var list = new List<ObjectStats>();
        foreach (var other in otherObjects)
        {
            if (other.GetComponent<MaterialChanger>() is { Stats: { } stats })
            {
                list.Add(stats);
            }
        }

        return list;
    }

    public void AddOption()
    {
        _Materials.Add(new ComplexMaterial());
        Log.Info("Added Material Option");
    }

    public void ClearOptions()
    {
        _Materials.Clear();
        Log.Info("Cleared Material Options");
    }

    protected override void Start()
    {
        Stats = new ObjectStats(GetComponent<Renderer>());
        if (!ChangeByTag)
        {
            return;
        }

        foreach (var other in GameObject.FindGameObjectsWithTag(GameObject.Tag))
        {
            if (other.GetComponent<MaterialChanger>() is null)
            {
                CopyClass.AddComponent(other, this);
            }
        }
    }
}

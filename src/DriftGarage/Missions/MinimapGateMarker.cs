using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// The lit gate of the map's checkpoint run on the minimap, drawn like the car's marker: world z
/// along the map's horizontal axis, world x negated along its vertical one, <see cref="del"/>
/// world units to a map unit, measured from <see cref="Origin"/> (the world point under the map's
/// origin element). Hidden while no gate is lit.
/// </summary>
public sealed class MinimapGateMarker : Behaviour
{
    /// <summary>The marker; moved under the map's origin element.</summary>
    public RectTransform? Icon;

    /// <summary>Its picture, tinted with the lit gate's colour.</summary>
    public Image? Picture;

    /// <summary>World units per minimap unit.</summary>
    public float del = 1f;

    /// <summary>The world point the map's origin element stands for.</summary>
    public Vector3 Origin;

    private CheckPointManager[] _runs = [];
    private Transform? _shownGate;

    protected override void Start() => _runs = GameObject.FindObjectsOfType<CheckPointManager>(includeInactive: true);

    protected override void Update()
    {
        Transform? gate = null;
        foreach (var run in _runs)
        {
            if (run != null && run.LitGate is { } lit)
            {
                gate = lit;
                break;
            }
        }

        if (Icon == null)
        {
            return;
        }

        var show = gate != null;
        if (Icon.GameObject.ActiveSelf != show)
        {
            Icon.GameObject.SetActive(show);
        }

        if (gate == null)
        {
            _shownGate = null;
            return;
        }

        if (gate != _shownGate)
        {
            _shownGate = gate;
            if (Picture != null && gate.GameObject.GetComponent<CheckpointGlow>() is { } glow)
            {
                Picture.Color = glow.BaseColor;
            }
        }

        var offset = gate.Position - Origin;
        Icon.Transform.LocalPosition = new Vector3(offset.Z / del, -offset.X / del, 0f);
    }
}

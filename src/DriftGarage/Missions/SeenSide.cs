namespace DriftGarage.Missions;

/// <summary>Which side of a closed see-through shape is drawn.</summary>
public enum SeenSide
{
    /// <summary>The faces towards the viewer: for shapes only ever seen from outside, such as flat pads seen from above.</summary>
    Near,

    /// <summary>The faces away from the viewer: still seen from inside, as when the camera passes through a beacon.</summary>
    Far,
}

namespace DriftGarage.Content.Cars;

/// <summary>
/// The separate regions of a car body's texture. Each is a non-overlapping rectangle of the
/// [0, 1]² texture space (see <see cref="CarUvLayout"/>), oriented like the surface it covers.
/// </summary>
public enum CarChart
{
    /// <summary>
    /// Left flank (−X): u from the back of the car to the front, v from the sill up. Seen from
    /// outside the car's front is on the viewer's left, so this chart reads mirrored: the same
    /// picture in both flank charts makes a symmetric livery, and text meant to be read on the
    /// left flank has to be mirrored in the texture.
    /// </summary>
    Left,

    /// <summary>Right flank (+X): u from the back to the front, v from the sill up.</summary>
    Right,

    /// <summary>Bonnet, windscreen, roof, rear window and boot seen from above, nose up: u from left (−X) to right, v from the back to the front.</summary>
    Top,

    /// <summary>Nose seen from in front: u from the car's right to its left (the viewer's left to right), v up.</summary>
    Front,

    /// <summary>Tail seen from behind: u from the car's left to its right, v up.</summary>
    Back,

    /// <summary>Underside and wheel wells (not meant for paint).</summary>
    Bottom,

    /// <summary>Lights, mirrors, bumpers and other trim; they share one small area and are never painted.</summary>
    Parts,
}

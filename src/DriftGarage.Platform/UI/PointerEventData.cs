using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// The pointer as an event saw it, in screen pixels (origin bottom-left). One instance is reused
/// for every event: read it during the call, copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The object that received the press, while the button is held.</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The topmost raycast-target object under the pointer.</summary>
    public GameObject? Hovered { get; internal set; }
}

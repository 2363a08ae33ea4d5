/*
 * Turns the polled pointer state into handler calls on game objects. ProcessPointer raycasts once
 * per frame, after EarlyUpdate has refreshed the layouts, and uses that one hit for hover first,
 * then each button, then scrolling. A ButtonState carries a press from the frame it starts to its
 * release, so its targets stay fixed even when the pointer leaves them. Events go out through Send
 * with the single shared _data object, which therefore has to be filled for the current button
 * before each call.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

public sealed partial class UiModule
{
    /// <summary>
    /// Handlers are interfaces, so components are tested by type. One that is not a Behaviour has
    /// no enabled state and counts unless destroyed. Send filters the same way, so an object found
    /// here has something to call.
    /// </summary>
    private static bool Handles<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object itself or the nearest parent with an enabled handler of the kind.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (Handles<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private void ProcessPointer()
    {
        var input = _engine.InputBackend;
        var position = input.PointerPosition;
        var hit = Raycast(position)?.GameObject;
        Hovered = hit;
        _data.Position = position;
        _data.Delta = input.PointerDelta;
        _data.Hovered = hit;

        // A touch hovers only while it touches.
        var touching = !input.IsTouch || input.IsButtonHeld(0) || input.WasButtonReleased(0) || input.WasButtonPressed(0);
        // Passing null empties the hover chain, so lifting the finger sends an exit to whatever
        // was hovered.
        UpdateHover(touching ? hit : null);

        for (var b = 0; b < _buttons.Length; b++)
        {
            ProcessButton(b, input, hit, position);
        }

        var scroll = input.ScrollDelta;
        if (scroll != 0f)
        {
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null)
            {
                _data.ScrollDelta = scroll;
                Send(target, static (IScrollHandler h, PointerEventData d) => h.OnScroll(d));
                // Reset because the data object is shared: later events must not carry this
                // frame's scroll.
                _data.ScrollDelta = 0f;
            }
        }
    }

    private void ProcessButton(int button, IInputBackend input, GameObject? hit, Vector2 position)
    {
        var state = _buttons[button];
        var down = input.WasButtonPressed(button);
        var up = input.WasButtonReleased(button);
        var held = input.IsButtonHeld(button);
        _data.Button = (PointerButton)button;

        if (down)
        {
            // A second press without a release in between ends the first one, so its target still
            // gets its pointer-up but no click.
            if (state.Active)
            {
                Release(state, hit, allowClick: false);
            }

            state.Active = true;
            state.PressPosition = position;
            state.Dragging = false;
            state.EligibleForClick = true;
            // A press handler anywhere up the chain wins over a click handler. The fallback
            // remembers an object that only handles clicks, so Release can match it; the
            // pointer-down sent to it then reaches no handler.
            state.Press = FindHandler<IPointerPressHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            state.Drag = FindHandler<IDragHandler>(hit);
            Prepare(state);
            if (state.Press != null)
            {
                Send(state.Press, static (IPointerPressHandler h, PointerEventData d) => h.OnPointerDown(d));
            }
        }

        if (!state.Active)
        {
            return;
        }

        // Runs in the press frame too, so a handler without a threshold begins its drag at once. A
        // press and release within one frame pass through all the steps and can still click.
        Drag(state, position, pressedThisFrame: down);
        if (up)
        {
            Release(state, hit, allowClick: true);
        }
        else if (!held)
        {
            // The release was never seen (focus lost): end the press without a click.
            Release(state, hit, allowClick: false);
        }
    }

    /// <summary>
    /// Copies this button's state into the shared event data, which may still describe another
    /// button.
    /// </summary>
    private void Prepare(ButtonState state)
    {
        _data.PressPosition = state.PressPosition;
        _data.PressTarget = state.Press;
        _data.Dragging = state.Dragging;
    }

    private void Drag(ButtonState state, Vector2 position, bool pressedThisFrame)
    {
        var target = state.Drag;
        if (target == null)
        {
            return;
        }

        if (!Alive(target))
        {
            // Forgetting the target also means that no end-drag is sent to an object that was
            // destroyed or deactivated.
            state.Drag = null;
            return;
        }

        Prepare(state);
        if (!state.Dragging)
        {
            var threshold = UsesThreshold(target) ? DragThreshold : 0f;
            // Squared lengths avoid a square root. With the default threshold of 10, a move of (6,
            // 7) gives 85 against 100 and waits, while (6, 8) gives exactly 100 and starts the
            // drag.
            if (threshold > 0f && Vector2.DistanceSquared(position, state.PressPosition) < threshold * threshold)
            {
                return;
            }

            // A drag taken by another handler (a scrolling list under a button) cancels the press.
            if (state.Press != null && !ReferenceEquals(state.Press, target))
            {
                Send(state.Press, static (IPointerPressHandler h, PointerEventData d) => h.OnPointerUp(d));
                // Cleared so that Release sends neither a second pointer-up nor a click.
                state.Press = null;
                state.EligibleForClick = false;
            }

            // Set before the call so that the handler sees Dragging as true and the drag begins
            // only once, even if the handler throws.
            state.Dragging = true;
            Prepare(state);
            Send(target, static (IDragHandler h, PointerEventData d) => h.OnBeginDrag(d));
        }

        // Movement that led up to the press is not part of the drag.
        if (!pressedThisFrame && _data.Delta != Vector2.Zero && Alive(target))
        {
            Send(target, static (IDragHandler h, PointerEventData d) => h.OnDrag(d));
        }
    }

    private void Release(ButtonState state, GameObject? hit, bool allowClick)
    {
        Prepare(state);
        var press = state.Press;
        if (press != null && Alive(press))
        {
            Send(press, static (IPointerPressHandler h, PointerEventData d) => h.OnPointerUp(d));
            // The nearest click handler under the pointer must be the pressed object itself, so
            // sliding off a button before letting go cancels the click.
            if (allowClick && state.EligibleForClick && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), press))
            {
                Send(press, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d));
            }
        }

        if (state.Dragging && state.Drag != null && Alive(state.Drag))
        {
            Send(state.Drag, static (IDragHandler h, PointerEventData d) => h.OnEndDrag(d));
        }

        // Cleared only after the last event, so the up, click and end-drag handlers still see the
        // press target and drag state.
        state.Clear();
        _data.PressTarget = null;
        _data.Dragging = false;
    }

    private static bool UsesThreshold(GameObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDragHandler handler && !components[i].IsDestroyed)
            {
                return handler.UsesDragThreshold;
            }
        }

        return true;
    }

    private void UpdateHover(GameObject? hit)
    {
        var next = _nextHovered;
        next.Clear();
        // The chain runs from the hit object up to its root, so parents count as hovered too.
        // Moving from one button to another in the same panel sends an exit and an enter to the
        // buttons and nothing to the panel.
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            next.Add(t.GameObject);
        }

        for (var i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!next.Contains(old) && Alive(old))
            {
                Send(old, static (IPointerHoverHandler h, PointerEventData d) => h.OnPointerExit(d));
            }
        }

        // Walked backwards so that parents are entered before their children; exits above go from
        // child to parent.
        for (var i = next.Count - 1; i >= 0; i--)
        {
            var entered = next[i];
            if (!_hovered.Contains(entered))
            {
                Send(entered, static (IPointerHoverHandler h, PointerEventData d) => h.OnPointerEnter(d));
            }
        }

        // The two lists trade places, so hovering allocates no new list per frame.
        _nextHovered = _hovered;
        _hovered = next;
    }

    /// <summary>Calls every enabled handler of the kind on the object; a throwing handler is logged.</summary>
    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        // Each nested send takes its own list from the pool of four; a fifth level is dropped.
        if (_handlerDepth == _handlerPool.Length)
        {
            return;
        }

        var handlers = _handlerPool[_handlerDepth++];
        try
        {
            // The handlers are collected before the first call, so a callback may add or remove
            // components without disturbing the loop.
            handlers.Clear();
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    handlers.Add(c);
                }
            }

            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                try
                {
                    call((T)(object)c, _data);
                }
                catch (Exception ex)
                {
                    Log.Error($"{c.GetType().Name} on '{target.Name}' failed handling a pointer event: {ex}");
                }
            }
        }
        finally
        {
            handlers.Clear();
            _handlerDepth--;
        }
    }

    private sealed class ButtonState
    {
        public bool Active;
        public Vector2 PressPosition;
        public bool Dragging;
        public bool EligibleForClick;
        public GameObject? Press;
        public GameObject? Drag;

        /// <summary>
        /// PressPosition is left alone because the next press overwrites it before it is read.
        /// </summary>
        public void Clear()
        {
            Active = false;
            Dragging = false;
            EligibleForClick = false;
            Press = null;
            Drag = null;
        }
    }
}

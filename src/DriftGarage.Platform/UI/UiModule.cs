using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Runs the UI in the frame loop: before any Update it refreshes layouts and turns the pointer
/// into events for the topmost raycast-target graphic (press, release, click, drag, hover); in
/// the overlay pass it draws every root canvas. Hit order follows draw order: higher sorting
/// order first, then later canvases, then later siblings and children over their parents.
/// UI components install it on first use; <see cref="Install"/> is safe to call again.
/// </summary>
public sealed class UiModule : IEngineModule, IOverlayDrawer
{
    public const float DefaultDragThreshold = 10f;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData _data = new();
    private readonly ButtonState[] _buttons = [new(), new(), new()];
    private List<GameObject> _hovered = new();
    private List<GameObject> _nextHovered = new();
    private readonly List<Component>[] _handlerPool = [new(), new(), new(), new()];
    private int _handlerDepth;
    private bool _sortDirty;
    private long _sequence;
    private GameObject? _selected;

    private UiModule(GameEngine engine)
    {
        _engine = engine;
    }

    public int Order => 100;

    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The topmost raycast-target object under the pointer as of this frame's events.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>True while a button press that began on a UI element is held (a slider or list drag).</summary>
    public bool PointerCaptured
    {
        get
        {
            foreach (var b in _buttons)
            {
                if (b.Active && (b.Press != null || b.Drag != null))
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal GameObject? Selected
    {
        get => _selected is { IsDestroyed: false } ? _selected : null;
        set => _selected = value;
    }

    internal IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The engine's UI module, added now if it has none.</summary>
    public static UiModule Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var module = engine.GetModule<UiModule>();
        if (module == null)
        {
            module = new UiModule(engine);
            engine.AddModule(module);
        }

        return module;
    }

    public void EarlyUpdate()
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled)
            {
                RefreshTree(canvas.Transform);
            }
        }

        ProcessPointer();
    }

    public void DrawOverlay()
    {
        if (!GraphicsDevice.IsAvailable)
        {
            return;
        }

        UiFonts.Frame++;
        var painter = RaylibUiPainter.Instance;
        try
        {
            Paint(painter);
        }
        finally
        {
            painter.Reset();
        }
    }

    public void Shutdown()
    {
        _canvases.Clear();
        _hovered.Clear();
        _nextHovered.Clear();
        foreach (var b in _buttons)
        {
            b.Clear();
        }
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var hit = RaycastTree(canvas.Transform, screenPoint);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Draws every root canvas, in order, with the given painter.</summary>
    internal void Paint(IUiPainter painter)
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled)
            {
                PaintTree(canvas.Transform, painter);
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        if (canvas.Sequence < 0)
        {
            canvas.Sequence = ++_sequence;
        }

        _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
    }

    internal void CanvasOrderChanged() => _sortDirty = true;

    private static bool Visible(GameObject go, out RectTransform? rt)
    {
        rt = null;
        if (!go.ActiveSelf)
        {
            return false;
        }

        rt = go.GetComponent<RectTransform>();
        if (rt == null)
        {
            return true;
        }

        var canvas = rt.OwnCanvas;
        return canvas is null || canvas.IsDestroyed || canvas.Enabled;
    }

    private static void RefreshTree(Transform t)
    {
        if (!Visible(t.GameObject, out var rt))
        {
            return;
        }

        if (rt != null)
        {
            rt.Refresh();
            Arrange(rt);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            RefreshTree(t.GetChild(i));
        }
    }

    private static Graphic? RaycastTree(Transform t, Vector2 point)
    {
        if (!Visible(t.GameObject, out var rt))
        {
            return null;
        }

        if (rt != null)
        {
            rt.Refresh();
            if (rt.Mask is { IsDestroyed: false } mask && mask.IsActiveAndEnabled && !rt.Contains(point))
            {
                return null;
            }
        }

        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), point);
            if (hit != null)
            {
                return hit;
            }
        }

        var graphic = rt?.Graphic;
        if (graphic != null && graphic.RaycastTarget && graphic.IsActiveAndEnabled && graphic.Raycast(point))
        {
            return graphic;
        }

        return null;
    }

    private static void PaintTree(Transform t, IUiPainter painter)
    {
        if (!Visible(t.GameObject, out var rt))
        {
            return;
        }

        var clipped = false;
        if (rt != null)
        {
            rt.Refresh();
            Arrange(rt);
            var graphic = rt.Graphic;
            if (graphic != null && graphic.IsActiveAndEnabled)
            {
                try
                {
                    graphic.Paint(painter);
                }
                catch (Exception ex)
                {
                    // A graphic that cannot draw is switched off rather than failing every frame.
                    Log.Error($"{graphic.GetType().Name} on '{graphic.Name}' failed to draw and was disabled: {ex.Message}");
                    graphic.Enabled = false;
                }
            }

            if (rt.Mask is { IsDestroyed: false } mask && mask.IsActiveAndEnabled)
            {
                painter.PushClip(rt.ScreenRect);
                clipped = true;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            PaintTree(t.GetChild(i), painter);
        }

        if (clipped)
        {
            painter.PopClip();
        }
    }

    /// <summary>Lays out a group's children; groups changed during Update are placed before drawing.</summary>
    private static void Arrange(RectTransform rt)
    {
        if (rt.Group is { IsDestroyed: false } group && group.IsActiveAndEnabled)
        {
            try
            {
                group.Arrange();
            }
            catch (Exception ex)
            {
                Log.Error($"Layout of '{group.Name}' failed and was switched off: {ex.Message}");
                group.Enabled = false;
            }
        }
    }

    private static bool Alive(GameObject? go) => go is { IsDestroyed: false, ActiveInHierarchy: true };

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

    private void SortCanvases()
    {
        if (!_sortDirty)
        {
            return;
        }

        // Stable insertion sort: few canvases, no allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(item, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }

        _sortDirty = false;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence < b.Sequence);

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
            if (state.Active)
            {
                Release(state, hit, allowClick: false);
            }

            state.Active = true;
            state.PressPosition = position;
            state.Dragging = false;
            state.EligibleForClick = true;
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
            state.Drag = null;
            return;
        }

        Prepare(state);
        if (!state.Dragging)
        {
            var threshold = UsesThreshold(target) ? DragThreshold : 0f;
            if (threshold > 0f && Vector2.DistanceSquared(position, state.PressPosition) < threshold * threshold)
            {
                return;
            }

            // A drag taken by another handler (a scrolling list under a button) cancels the press.
            if (state.Press != null && !ReferenceEquals(state.Press, target))
            {
                Send(state.Press, static (IPointerPressHandler h, PointerEventData d) => h.OnPointerUp(d));
                state.Press = null;
                state.EligibleForClick = false;
            }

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
            if (allowClick && state.EligibleForClick && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), press))
            {
                Send(press, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d));
            }
        }

        if (state.Dragging && state.Drag != null && Alive(state.Drag))
        {
            Send(state.Drag, static (IDragHandler h, PointerEventData d) => h.OnEndDrag(d));
        }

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

        for (var i = next.Count - 1; i >= 0; i--)
        {
            var entered = next[i];
            if (!_hovered.Contains(entered))
            {
                Send(entered, static (IPointerHoverHandler h, PointerEventData d) => h.OnPointerEnter(d));
            }
        }

        _nextHovered = _hovered;
        _hovered = next;
    }

    /// <summary>Calls every enabled handler of the kind on the object; a throwing handler is logged.</summary>
    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (_handlerDepth == _handlerPool.Length)
        {
            return;
        }

        var handlers = _handlerPool[_handlerDepth++];
        try
        {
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

/*
 * Lists the input bindings and lets the player change them, as a small state machine over
 * _capturing, _slot and _clashWith. A slot's click calls Listen; Update then polls the input and
 * passes what it finds to Offer. Offer either applies it at once or records a clash, which waits
 * for MoveClash, KeepClash or Escape. These paths end in StopListening and then Refresh, which
 * redraws the slots, the prompt and the two clash buttons from the bindings and the state. Build
 * creates the whole hidden panel, and showing or hiding it drops any wait.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Settings;

/// <summary>
/// The controls list: each action with its two keys and two gamepad inputs, the driving actions
/// first and the paint studio's camera in a group of its own. Pressing a slot waits for the next
/// key (or, in a gamepad slot, button or stick push); Esc gives up the wait. A key another action
/// of the same group uses is not taken silently: the player moves it here or keeps it there.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string PanelName = "ControlsPanel";
    public const string PromptName = "ControlsPrompt";
    public const string CardName = "Card";
    public const string MoveName = "ControlsMove";
    public const string KeepName = "ControlsKeep";
    public const string ResetName = "ControlsReset";
    public const string BackName = "ControlsBack";
    public const string DeadZoneName = "ControlsDeadZone";
    public const string StudioGroupName = "StudioCameraGroup";
    /// <summary>
    /// Keys fill the first half of the slots and gamepad inputs the second, so comparing a slot
    /// with ActionBinding.Slots tells which kind it is.
    /// </summary>
    private const int SlotCount = ActionBinding.Slots * 2;
    /// <summary>
    /// An axis must be pushed this far before it counts, so a stick resting slightly off centre
    /// isn't captured.
    /// </summary>
    private const float CaptureThreshold = 0.6f;
    private const float FirstRowY = 380f;
    private const float RowStep = 46f;
    private const float RowHeight = 40f;

    /// <summary>The actions the list shows, in its order: the driving ones, then the studio camera's.</summary>
    public static readonly InputAction[] Listed =
        [.. InputBindings.Actions.Where(a => !InputBindings.IsStudio(a)), .. InputBindings.Actions.Where(InputBindings.IsStudio)];

    /// <summary>
    /// Read once and kept, as Update goes through them on each frame of a wait.
    /// </summary>
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] PadAxes = Enum.GetValues<GamepadAxis>();

    /// <summary>
    /// Indexed by row in Listed, then by slot.
    /// </summary>
    private Button[,] _slots = null!;
    private Label _prompt = null!;
    private GameObject _move = null!;
    private GameObject _keep = null!;
    private Slider _deadZone = null!;
    /// <summary>
    /// Null means idle. It stays set during a clash too, so _clashWith is only ever set while this
    /// is.
    /// </summary>
    private InputAction? _capturing;
    private int _slot;
    private InputAction? _clashWith;
    private KeyCode _pendingKey;
    private PadInput _pendingPad;
    /// <summary>
    /// In the order of PadButtons: true for a button that was down when the wait began and hasn't
    /// been let go since.
    /// </summary>
    private bool[] _padHeldAtStart = new bool[PadButtons.Length];

    /// <summary>Slot button name for an action: "Bind" + action + the slot (0, 1 keys; 2, 3 gamepad).</summary>
    public static string SlotName(InputAction action, int slot) => "Bind" + action + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The action waiting for a key, or null.</summary>
    public InputAction? Capturing => _capturing;

    /// <summary>The action the pending key or input belongs to now, while the player decides.</summary>
    public InputAction? ClashWith => _clashWith;

    public static ControlsPanel Build(Transform overlay)
    {
        var dim = UiFactory.CreateImage(overlay, PanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        var t = dim.Transform;
        var card = UiFactory.CreatePanel(t, CardName, new Vector2(1500f, 1040f));
        card.Color = UiTheme.Card;
        var title = UiFactory.CreateLabel(t, "Title", "CONTROLS", new Vector2(1000f, 56f), UiTheme.HeadingSize, new Vector2(0f, 470f));
        title.Bold = true;
        ColumnHeads(t, "DrivingGroup", "DRIVING", 425f);

        // The object is made inactive before the component is added, so OnEnable can't run yet:
        // its Refresh needs the slots, the prompt and the buttons created below.
        dim.GameObject.SetActive(false);
        var panel = dim.GameObject.AddComponent<ControlsPanel>();
        var actions = Listed;
        panel._slots = new Button[actions.Length, SlotCount];
        // Starts one step too high because the loop steps down before it places a row, which puts
        // the first at FirstRowY.
        var y = FirstRowY + RowStep;
        for (var r = 0; r < actions.Length; r++)
        {
            var action = actions[r];
            y -= RowStep;
            // True once, at the first studio action, because Listed puts those last. The heading
            // lands 56 below the previous row and the action itself 46 below that.
            if (r > 0 && InputBindings.IsStudio(action) && !InputBindings.IsStudio(actions[r - 1]))
            {
                // The studio camera never runs while driving: its keys are a group of their own.
                y -= 10f;
                ColumnHeads(t, StudioGroupName, "PAINT STUDIO CAMERA", y);
                y -= RowStep;
            }

            UiFactory.CreateLabel(t, "Action", InputBindings.DisplayName(action), new Vector2(360f, RowHeight), UiTheme.SmallSize, new Vector2(-530f, y), null, TextAnchor.MiddleLeft);
            for (var c = 0; c < SlotCount; c++)
            {
                // The handler needs its own copy: a for loop has a single c, which would be
                // SlotCount by the time anyone clicks.
                var slot = c;
                var button = UiFactory.CreateButton(t, SlotName(action, c), "", new Vector2(240f, RowHeight), new Vector2(ColumnX(c), y), null, () => panel.Listen(action, slot), 22);
                button.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
                panel._slots[r, c] = button;
            }
        }

        var bottom = y - RowStep - 4f;
        UiFactory.CreateLabel(t, "DeadZoneLabel", "Stick dead zone", new Vector2(360f, RowHeight), UiTheme.SmallSize, new Vector2(-530f, bottom), null, TextAnchor.MiddleLeft);
        panel._deadZone = UiFactory.CreateSlider(t, DeadZoneName, new Vector2(500f, 36f), 0f, 0.5f, GameEngine.Current.Bindings.DeadZone, position: new Vector2(-85f, bottom));
        panel._deadZone.OnValueChanged.AddListener(v => GameEngine.Current.Bindings.SetDeadZone(v));

        panel._prompt = UiFactory.CreateLabel(t, PromptName, "", new Vector2(1400f, 44f), UiTheme.SmallSize, new Vector2(0f, -420f));
        panel._prompt.Color = UiTheme.Accent;
        panel._move = UiFactory.CreateButton(t, MoveName, "MOVE IT HERE", new Vector2(300f, 70f), new Vector2(-160f, -480f), null, panel.MoveClash, UiTheme.SmallSize).GameObject;
        panel._keep = UiFactory.CreateButton(t, KeepName, "KEEP IT THERE", new Vector2(300f, 70f), new Vector2(160f, -480f), null, panel.KeepClash, UiTheme.SmallSize).GameObject;
        panel._keep.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        var reset = UiFactory.CreateButton(t, ResetName, "RESET TO DEFAULTS", new Vector2(340f, 70f), new Vector2(-540f, -480f), null, () =>
        {
            // After the reset, the wait is dropped before Refresh, so no slot is drawn as still
            // waiting.
            GameEngine.Current.Bindings.ResetToDefaults();
            panel.StopListening();
            panel.Refresh();
        }, UiTheme.SmallSize);
        reset.GetComponent<Image>()!.Color = UiTheme.Danger;
        UiFactory.CreateButton(t, BackName, "BACK", new Vector2(240f, 70f), new Vector2(590f, -480f), null, () => panel.GameObject.SetActive(false), UiTheme.SmallSize);
        return panel;
    }

    /// <summary>Esc: gives up a wait or a clash, else goes back to the settings.</summary>
    public void Escape()
    {
        // Covers both a wait and a clash, since _capturing is set in each; a second Esc then
        // closes the panel.
        if (_capturing != null)
        {
            StopListening();
            Refresh();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    public void Refresh()
    {
        var bindings = GameEngine.Current.Bindings;
        var actions = Listed;
        for (var r = 0; r < actions.Length; r++)
        {
            var binding = bindings[actions[r]];
            for (var c = 0; c < SlotCount; c++)
            {
                // When idle, _capturing is null and equals no action, so no slot is marked.
                var waiting = _capturing == actions[r] && _slot == c;
                // Pad slots are shifted down by the number of key slots: with two of each, column
                // 3 shows Pads[1].
                var text = waiting ? "…" : c < ActionBinding.Slots ? InputBindings.KeyName(binding.Keys[c]) : binding.Pads[c - ActionBinding.Slots].DisplayName;
                _slots[r, c].GetComponentInChildren<Label>(includeInactive: true)!.Text = text;
                _slots[r, c].GetComponent<Image>()!.Color = waiting ? UiTheme.Accent : UiTheme.PanelRaised;
            }
        }

        // Set without notifying, or the slider's listener would write the value straight back to
        // the bindings.
        _deadZone.SetValueWithoutNotify(bindings.DeadZone);
        var clash = _clashWith != null;
        _move.SetActive(clash);
        _keep.SetActive(clash);
        if (_capturing is not { } action)
        {
            _prompt.Text = "Press a box, then the key or gamepad button for it.";
        }
        else if (_clashWith is { } other)
        {
            var what = _slot < ActionBinding.Slots ? InputBindings.KeyName(_pendingKey) : _pendingPad.DisplayName;
            _prompt.Text = what + " is already " + InputBindings.DisplayName(other) + ". Move it to " + InputBindings.DisplayName(action) + "?";
        }
        else
        {
            _prompt.Text = _slot < ActionBinding.Slots
                ? "Press a key for " + InputBindings.DisplayName(action) + " (Esc to cancel, Delete to clear)."
                : "Press a gamepad button or push a stick for " + InputBindings.DisplayName(action) + " (Esc to cancel, Delete to clear).";
        }
    }

    protected override void OnEnable()
    {
        StopListening();
        Refresh();
    }

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        // During a clash the input is ignored, so the pending choice stays as it was until the
        // player decides.
        if (_capturing is not { } action || _clashWith != null)
        {
            return;
        }

        var input = GameEngine.Current.InputBackend;
        if (_slot < ActionBinding.Slots)
        {
            foreach (var key in Keys)
            {
                // Escape is left to the Escape method, so it can't be bound here. If two keys go
                // down in one frame, the first in enum order wins.
                if (key == KeyCode.None || key == KeyCode.Escape || !input.WasKeyPressed(key))
                {
                    continue;
                }

                // Delete is offered as None, which empties the slot; it can't be bound as a key
                // itself.
                Offer(action, key == KeyCode.Delete ? KeyCode.None : key, PadInput.None);
                return;
            }

            return;
        }

        if (input.WasKeyPressed(KeyCode.Delete))
        {
            Offer(action, KeyCode.None, PadInput.None);
            return;
        }

        for (var i = 0; i < PadButtons.Length; i++)
        {
            var held = input.IsGamepadButtonHeld(PadButtons[i]);
            // A button already down when the wait began doesn't count until it has been released.
            // Held at the start, its flag is true; on release the line below the test clears it;
            // the next press is offered.
            if (held && !_padHeldAtStart[i])
            {
                Offer(action, KeyCode.None, PadInput.Of(PadButtons[i]));
                return;
            }

            _padHeldAtStart[i] &= held;
        }

        foreach (var axis in PadAxes)
        {
            var value = input.GetGamepadAxis(axis);
            if (MathF.Abs(value) >= CaptureThreshold)
            {
                // The sign picks the direction: a value of -0.7 is offered as the axis's negative
                // side, while 0.5 is under the threshold.
                Offer(action, KeyCode.None, PadInput.Of(axis, value < 0f));
                return;
            }
        }
    }

    /// <summary>
    /// Gives -220, 35, 290 and 545. Slots are 240 wide, so 15 remains between them.
    /// </summary>
    private static float ColumnX(int column) => -220f + (column * 255f);

    /// <summary>A group's title in the action column, with the slot columns' heads beside it.</summary>
    private static void ColumnHeads(Transform parent, string name, string title, float y)
    {
        var group = UiFactory.CreateLabel(parent, name, title, new Vector2(360f, 30f), 22, new Vector2(-530f, y), null, TextAnchor.MiddleLeft);
        group.Color = UiTheme.Accent;
        group.Bold = true;
        string[] heads = ["KEY", "KEY", "GAMEPAD", "GAMEPAD"];
        for (var c = 0; c < heads.Length; c++)
        {
            UiFactory.CreateLabel(parent, "Head", heads[c], new Vector2(250f, 30f), 22, new Vector2(ColumnX(c), y)).Color = UiTheme.TextMuted;
        }
    }

    /// <summary>
    /// Clicking another slot during a wait or a clash simply starts over for that slot.
    /// </summary>
    private void Listen(InputAction action, int slot)
    {
        _capturing = action;
        _slot = slot;
        _clashWith = null;
        var input = GameEngine.Current.InputBackend;
        for (var i = 0; i < PadButtons.Length; i++)
        {
            // The button that pressed this slot may still be down, and without this record it
            // would be captured at once.
            _padHeldAtStart[i] = input.IsGamepadButtonHeld(PadButtons[i]);
        }

        Refresh();
    }

    private void Offer(InputAction action, KeyCode key, PadInput pad)
    {
        var bindings = GameEngine.Current.Bindings;
        // Stored before the clash test, because Apply and the prompt in Refresh read the pending
        // values rather than the arguments.
        _pendingKey = key;
        _pendingPad = pad;
        _clashWith = _slot < ActionBinding.Slots ? bindings.KeyClash(action, key) : bindings.PadClash(action, pad);
        if (_clashWith == null)
        {
            Apply();
        }
        else
        {
            Log.Info($"Controls: {(_slot < ActionBinding.Slots ? InputBindings.KeyName(key) : pad.DisplayName)} is already bound to {_clashWith}; asking before moving it to {action}.");
            Refresh();
        }
    }

    private void MoveClash()
    {
        if (_capturing != null && _clashWith != null)
        {
            Apply();
        }
    }

    /// <summary>
    /// Gives up the pending input without touching the bindings.
    /// </summary>
    private void KeepClash()
    {
        StopListening();
        Refresh();
    }

    private void Apply()
    {
        if (_capturing is { } action)
        {
            var bindings = GameEngine.Current.Bindings;
            if (_slot < ActionBinding.Slots)
            {
                bindings.SetKey(action, _slot, _pendingKey);
            }
            else
            {
                // Converts the panel's slot to the binding's own gamepad index: with two key
                // slots, slot 2 becomes 0.
                bindings.SetPad(action, _slot - ActionBinding.Slots, _pendingPad);
            }
        }

        StopListening();
        Refresh();
    }

    /// <summary>
    /// _slot and the pending values may stay behind, as they are read only while _capturing is set.
    /// It doesn't redraw, so callers with the panel on show follow it with Refresh.
    /// </summary>
    private void StopListening()
    {
        _capturing = null;
        _clashWith = null;
    }
}

/*
 * Turns key, gamepad, pointer and wheel readings into values looked up by axis name. Update copies
 * the key and pad values that InputBindings stored in its own last Update, so the bindings must be
 * updated first or the axes lag behind. Get and GetRaw share Read, which takes the gliding or the
 * raw key value, weighs it against the pad value and then against any virtual value of that name.
 * Driving and studio axes keep separate state, and virtual values stay until cleared.
 */
namespace DriftGarage.Platform.Input;

/// <summary>
/// The named axes. Keyboard axes glide toward their target (sensitivity 3/s, falling back at 3/s,
/// snapping through zero on reversal); a gamepad stick or an on-screen stick wins when pushed further.
/// </summary>
public sealed class InputAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    /// <summary>The paint studio's camera, from its own rebindable keys and stick.</summary>
    public const string StudioHorizontal = "Studio Horizontal";

    public const string StudioVertical = "Studio Vertical";

    /// <summary>
    /// Both rates are in axis units per second, so a full push from 0 to 1 takes a third of a
    /// second.
    /// </summary>
    private const float Sensitivity = 3f;
    private const float Gravity = 3f;
    private const float MouseSensitivity = 0.1f;

    /// <summary>
    /// Accepts names the switch in Read does not know; such an axis exists only while its value is
    /// set.
    /// </summary>
    private readonly Dictionary<string, float> _virtual = new(StringComparer.Ordinal);
    /// <summary>
    /// The gliding values carry over from frame to frame, while the raw, pad and mouse values are
    /// replaced on each Update.
    /// </summary>
    private float _horizontal;
    private float _vertical;
    private float _horizontalRaw;
    private float _verticalRaw;
    private float _mouseX;
    private float _mouseY;
    private float _scroll;
    private float _stickX;
    private float _stickY;
    private float _studioX;
    private float _studioY;
    private float _studioXRaw;
    private float _studioYRaw;
    private float _studioStickX;
    private float _studioStickY;

    /// <summary>Reads this frame's axes from what the player's bindings read this frame (keyboard and gamepad at once).</summary>
    public void Update(IInputBackend input, InputBindings bindings, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(bindings);
        _horizontalRaw = Direction(bindings, InputAction.SteerRight, InputAction.SteerLeft);
        _verticalRaw = Direction(bindings, InputAction.Throttle, InputAction.Brake);
        _horizontal = Glide(_horizontal, _horizontalRaw, deltaTime);
        _vertical = Glide(_vertical, _verticalRaw, deltaTime);
        // Each side is 0..1, so the difference is -1..1 and equal pushes cancel. Pad values do not
        // glide, so Get and GetRaw see the same ones.
        _stickX = bindings.FramePadValue(InputAction.SteerRight) - bindings.FramePadValue(InputAction.SteerLeft);
        _stickY = bindings.FramePadValue(InputAction.Throttle) - bindings.FramePadValue(InputAction.Brake);
        _studioXRaw = Direction(bindings, InputAction.StudioCameraRight, InputAction.StudioCameraLeft);
        _studioYRaw = Direction(bindings, InputAction.StudioCameraUp, InputAction.StudioCameraDown);
        _studioX = Glide(_studioX, _studioXRaw, deltaTime);
        _studioY = Glide(_studioY, _studioYRaw, deltaTime);
        _studioStickX = bindings.FramePadValue(InputAction.StudioCameraRight) - bindings.FramePadValue(InputAction.StudioCameraLeft);
        _studioStickY = bindings.FramePadValue(InputAction.StudioCameraUp) - bindings.FramePadValue(InputAction.StudioCameraDown);
        // Not multiplied by deltaTime, because the pointer delta is already the movement of one
        // frame: 50 pixels give 5.
        _mouseX = input.PointerDelta.X * MouseSensitivity;
        _mouseY = input.PointerDelta.Y * MouseSensitivity;
        _scroll = input.ScrollDelta * MouseSensitivity;
    }

    public float Get(string name) => Read(name, raw: false);

    public float GetRaw(string name) => Read(name, raw: true);

    /// <summary>An on-screen control feeds an axis; the stronger of it and the physical input counts.</summary>
    public void SetVirtual(string name, float value) => _virtual[name] = Math.Clamp(value, -1f, 1f);

    public void ClearVirtual(string name) => _virtual.Remove(name);

    /// <summary>
    /// Key values are 0 or 1, so this gives -1, 0 or 1, and holding both directions gives 0.
    /// </summary>
    private static float Direction(InputBindings bindings, InputAction positive, InputAction negative) =>
        bindings.FrameKeyValue(positive) - bindings.FrameKeyValue(negative);

    private static float Glide(float current, float target, float deltaTime)
    {
        // At -0.6 with target 1 and 0.02 s, the value drops to 0 and then steps to 0.06 in the
        // same call. Releasing the keys makes the target 0, which skips the snap and lets the
        // value glide back.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f)
        {
            current = 0f; // snap on reversal
        }

        var rate = target == 0f ? Gravity : Sensitivity;
        var step = rate * deltaTime;
        // Taking the target once it is within a step stops the value from swinging around it.
        return MathF.Abs(target - current) <= step ? target : current + (MathF.Sign(target - current) * step);
    }

    /// <summary>
    /// A tie keeps the first argument, so a key at 1 beats a stick at -1.
    /// </summary>
    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private float Read(string name, bool raw)
    {
        // NaN marks a name with no physical source, told apart below from a known axis resting at
        // 0.
        var physical = name switch
        {
            Horizontal => Strongest(raw ? _horizontalRaw : _horizontal, _stickX),
            Vertical => Strongest(raw ? _verticalRaw : _vertical, _stickY),
            StudioHorizontal => Strongest(raw ? _studioXRaw : _studioX, _studioStickX),
            StudioVertical => Strongest(raw ? _studioYRaw : _studioY, _studioStickY),
            MouseX => _mouseX,
            MouseY => _mouseY,
            MouseScrollWheel => _scroll,
            _ => float.NaN,
        };
        var hasVirtual = _virtual.TryGetValue(name, out var virtualValue);
        if (float.IsNaN(physical))
        {
            // A name known only through SetVirtual is readable until ClearVirtual; after that,
            // reading it throws.
            if (hasVirtual)
            {
                return virtualValue;
            }

            throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
        }

        // A virtual 0 does not mute the physical input, since the larger magnitude counts. Virtual
        // values are limited to -1..1, but mouse axes can go beyond that.
        return hasVirtual ? Strongest(physical, virtualValue) : physical;
    }
}

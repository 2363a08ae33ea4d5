namespace DriftGarage.Platform.Input;

/// <summary>The two keys and two gamepad inputs of one action; an empty slot is <see cref="KeyCode.None"/> or <see cref="PadInput.None"/>.</summary>
public sealed class ActionBinding
{
    public const int Slots = 2;

    public ActionBinding(InputAction action) => Action = action;

    public InputAction Action { get; }

    public KeyCode[] Keys { get; } = new KeyCode[Slots];

    public PadInput[] Pads { get; } = new PadInput[Slots];

    public void CopyFrom(ActionBinding other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.Keys.CopyTo(Keys, 0);
        other.Pads.CopyTo(Pads, 0);
    }

    /// <summary>Stored form: keys, then pads, each comma-separated: "UpArrow,W|RightTrigger+,LeftY+".</summary>
    public string Code => Keys[0] + "," + Keys[1] + "|" + Pads[0].Code + "," + Pads[1].Code;

    /// <summary>Reads <see cref="Code"/>; false (and nothing changed) when any part is not a known key or input.</summary>
    public bool TryRead(string code)
    {
        var halves = code.Split('|');
        if (halves.Length != 2)
        {
            return false;
        }

        var keys = halves[0].Split(',');
        var pads = halves[1].Split(',');
        if (keys.Length != Slots || pads.Length != Slots)
        {
            return false;
        }

        var readKeys = new KeyCode[Slots];
        var readPads = new PadInput[Slots];
        for (var i = 0; i < Slots; i++)
        {
            if (!TryKey(keys[i], out readKeys[i]) || !PadInput.TryParse(pads[i], out readPads[i]))
            {
                return false;
            }
        }

        readKeys.CopyTo(Keys, 0);
        readPads.CopyTo(Pads, 0);
        return true;
    }

    private static bool TryKey(string text, out KeyCode key)
    {
        key = KeyCode.None;
        return text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-'
            && Enum.TryParse(text, ignoreCase: false, out key) && Enum.IsDefined(key);
    }
}

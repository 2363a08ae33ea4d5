using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Settings;

/// <summary>The pause menu's list of the current controls, written each time the menu opens.</summary>
public sealed class ControlsHelp : Behaviour
{
    /// <summary>The first half of the actions; <see cref="SecondColumn"/> the rest.</summary>
    public Label? Target { get; set; }

    public Label? SecondColumn { get; set; }

    /// <summary>"Throttle: UP / W / PAD RT", one driving action a line, for the actions from <paramref name="first"/> up to <paramref name="end"/>.</summary>
    public static string Text(InputBindings bindings, InputAction first = InputAction.Throttle, InputAction end = InputAction.StudioCameraUp)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var text = new StringBuilder();
        foreach (var action in InputBindings.Actions)
        {
            if (InputBindings.IsStudio(action) || action < first || action >= end)
            {
                continue;
            }

            if (text.Length > 0)
            {
                text.Append('\n');
            }

            text.Append(InputBindings.DisplayName(action)).Append(": ").Append(Bound(bindings[action]));
        }

        return text.ToString();
    }

    protected override void OnEnable()
    {
        var bindings = GameEngine.Current.Bindings;
        if (Target != null)
        {
            Target.Text = Text(bindings, InputAction.Throttle, InputAction.Camera);
        }

        if (SecondColumn != null)
        {
            SecondColumn.Text = Text(bindings, InputAction.Camera);
        }
    }

    private static string Bound(ActionBinding binding)
    {
        var parts = new List<string>(4);
        foreach (var key in binding.Keys)
        {
            if (key != KeyCode.None)
            {
                parts.Add(InputBindings.KeyName(key));
            }
        }

        foreach (var pad in binding.Pads)
        {
            if (!pad.IsNone)
            {
                parts.Add(pad.DisplayName);
            }
        }

        return parts.Count == 0 ? "-" : string.Join(" / ", parts);
    }
}

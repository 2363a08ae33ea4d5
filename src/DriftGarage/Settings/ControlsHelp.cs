using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;

namespace DriftGarage.Settings;

/// <summary>The pause menu's list of the current controls, written each time the menu opens.</summary>
public sealed class ControlsHelp : Behaviour
{
    public Label? Target { get; set; }

    /// <summary>"Throttle UP / W / PAD RT   …": the driving actions with what is bound to them now.</summary>
    public static string Text(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var text = new StringBuilder();
        var inLine = 0;
        foreach (var action in InputBindings.Actions)
        {
            if (InputBindings.IsStudio(action))
            {
                continue;
            }

            if (inLine == 3)
            {
                text.Append('\n');
                inLine = 0;
            }
            else if (inLine > 0)
            {
                text.Append("    ");
            }

            text.Append(InputBindings.DisplayName(action)).Append(": ").Append(Bound(bindings[action]));
            inLine++;
        }

        return text.ToString();
    }

    protected override void OnEnable()
    {
        if (Target != null)
        {
            Target.Text = Text(GameEngine.Current.Bindings);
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

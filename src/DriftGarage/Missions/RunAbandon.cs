using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Missions;

/// <summary>
/// Giving up a checkpoint run on a map: <see cref="Key"/> abandons the run in progress, and the
/// pause panel's entry (<see cref="MenuEntry"/>, shown only while a run is on) does the same.
/// </summary>
public sealed class RunAbandon : Behaviour
{
    /// <summary>The key the game ships with; the player may bind others.</summary>
    public const KeyCode Key = KeyCode.Backspace;

    /// <summary>The pause panel's "ABANDON RUN" button, shown while a run is in progress.</summary>
    public GameObject? MenuEntry;

    private CheckPointManager[] _runs = [];

    /// <summary>Abandons every run of the scene that is in progress; the number abandoned.</summary>
    public static int AbandonAll()
    {
        var count = 0;
        foreach (var run in GameObject.FindObjectsOfType<CheckPointManager>())
        {
            if (run.Abandon())
            {
                count++;
            }
        }

        return count;
    }

    protected override void Start() => _runs = GameObject.FindObjectsOfType<CheckPointManager>(includeInactive: true);

    protected override void Update()
    {
        // Paused, the menu's entry abandons; the key does not.
        if (PlayerInput.GetActionDown(InputAction.AbandonRun) && !Pause.IsOpen())
        {
            foreach (var run in _runs)
            {
                run?.Abandon();
            }
        }

        if (MenuEntry != null)
        {
            var running = false;
            foreach (var run in _runs)
            {
                running |= run != null && run.InProgress;
            }

            if (MenuEntry.ActiveSelf != running)
            {
                MenuEntry.SetActive(running);
            }
        }
    }
}

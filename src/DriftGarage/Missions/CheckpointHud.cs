using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// The screen side of the checkpoint runs of a map, on the mission canvas: the shared
/// results panel and its "Cash" label, and per run a requirements panel and a countdown. The
/// results are shared so that a map with several runs never has two "Cash" labels on screen.
/// </summary>
public static class CheckpointHud
{
    public const string ResultsName = "Results";

    /// <summary>The results panel's first label: the run time.</summary>
    public const string RunTimeName = "RunTime";

    public const string StartButtonName = "StartButton";

    private static readonly Vector2 Centre = MissionHud.Centre;
    private static readonly Vector2 TopLeft = MissionHud.TopLeft;
    private static readonly Vector2 TopMiddle = MissionHud.TopMiddle;
    private static readonly Color Shadow = MissionHud.Shadow;

    /// <summary>The map's mission canvas, which the runs share with the other missions.</summary>
    public static Canvas Canvas() => MissionHud.Canvas();

    /// <summary>The shared results panel (hidden until a run ends): run time first, then "Cash".</summary>
    public static GameObject Results(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var existing = canvas.Transform.Find(ResultsName);
        if (existing != null)
        {
            return existing.GameObject;
        }

        // Under the minimap and the map's buttons: the right-hand column holds the camera button, the
        // balance and its gains and the cargo, and an autostart run's results stay up while driving on.
        var panel = UiFactory.CreatePanel(canvas.Transform, ResultsName, new Vector2(540f, 330f), new Vector2(24f, -430f), TopLeft);
        panel.RaycastTarget = false;
        var root = panel.Transform;

        // Value labels come first: the run reads the time from the panel's first label.
        var time = Value(root, RunTimeName, "0", new Vector2(-36f, -128f));
        time.Color = UiTheme.Text;
        var cash = Value(root, GameNames.CashLabel, "0", new Vector2(-36f, -222f));
        cash.Color = UiTheme.Success;

        MissionHud.Title(root, "RUN COMPLETE", 480f);
        Caption(root, "TimeCaption", "Time (s)", new Vector2(36f, -128f));
        Caption(root, "CashCaption", "Cash", new Vector2(36f, -222f));

        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>A run's requirements panel (hidden): title, time limit, checkpoints and, without autostart, the start button.</summary>
    public static RequirementsPanel Requirements(Canvas canvas, CheckpointRunLayout layout, Action start)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(layout);
        var height = layout.Autostart ? 300f : 400f;
        var panel = UiFactory.CreatePanel(canvas.Transform, "Requirements " + layout.Name, new Vector2(640f, height), new Vector2(0f, 150f), Centre);
        var root = panel.Transform;

        MissionHud.Title(root, layout.Title.ToUpperInvariant(), 580f);

        Caption(root, "MaxTimeCaption", "Time limit (s)", new Vector2(40f, -104f));
        var maxTime = Value(root, "MaxTime", "0", new Vector2(-40f, -104f));
        Caption(root, "CheckPointsCaption", "Checkpoints", new Vector2(40f, -184f));
        var checkPoints = Value(root, "CheckPoints", "0", new Vector2(-40f, -184f));

        var hint = UiFactory.CreateLabel(
            root,
            "Hint",
            layout.Autostart ? "Go! Drive through the lit gates." : "Click START or press Enter (pad: A)",
            new Vector2(600f, 40f),
            UiTheme.SmallSize,
            new Vector2(0f, -258f),
            TopMiddle);
        hint.WordWrap = false;
        hint.Color = UiTheme.TextMuted;

        Button? button = null;
        if (!layout.Autostart)
        {
            button = UiFactory.CreateButton(root, StartButtonName, "START", new Vector2(300f, 76f), new Vector2(0f, 24f), new Vector2(0.5f, 0f), start, UiTheme.HeadingSize);
            var startButton = button;
            panel.GameObject.AddComponent<StartKeys>(k => k.StartButton = startButton);
        }

        panel.GameObject.SetActive(false);
        return new RequirementsPanel(panel.GameObject, maxTime, checkPoints, button);
    }

    /// <summary>A run's countdown (hidden): a caption and the big remaining time.</summary>
    public static (GameObject Timer, Label TimerLabel) Timer(Canvas canvas, CheckpointRunLayout layout)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(layout);

        // Right of the drift counter at the top centre: the minimap and the map's buttons hold the
        // top-left, the camera button the top-right corner.
        var panel = UiFactory.CreatePanel(canvas.Transform, "Timer " + layout.Name, new Vector2(330f, 150f), new Vector2(560f, -36f), TopMiddle);
        panel.RaycastTarget = false;
        var caption = UiFactory.CreateLabel(panel.Transform, "Caption", CountdownNotice.TimeLeftText, new Vector2(300f, 36f), UiTheme.SmallSize, new Vector2(0f, -14f), TopMiddle);
        caption.Bold = true;
        caption.WordWrap = false;
        caption.Color = UiTheme.TextMuted;
        var label = UiFactory.CreateLabel(panel.Transform, "TimerLabel", "0", new Vector2(300f, 90f), 76, new Vector2(0f, 10f), new Vector2(0.5f, 0f));
        label.Bold = true;
        label.WordWrap = false;
        label.ShadowColor = Shadow;
        panel.GameObject.SetActive(false);
        return (panel.GameObject, label);
    }

    /// <summary>What the countdown shows once the run is past its limit: "TIME UP", what finishing pays, how to give up.</summary>
    public static CountdownNotice TimeUpNotice(GameObject timer, Label timerLabel, CheckPointManager run)
    {
        ArgumentNullException.ThrowIfNull(timer);
        var root = timer.Transform;
        var timeUp = UiFactory.CreateLabel(root, "TimeUp", CountdownNotice.TimeUpText, new Vector2(320f, 90f), 60, new Vector2(0f, 10f), new Vector2(0.5f, 0f));
        timeUp.Bold = true;
        timeUp.WordWrap = false;
        timeUp.Color = UiTheme.Danger;
        timeUp.ShadowColor = Shadow;
        timeUp.Enabled = false;
        var hint = UiFactory.CreateLabel(root, "AbandonHint", CountdownNotice.AbandonHintText, new Vector2(420f, 36f), 22, new Vector2(0f, -4f), new Vector2(0.5f, 0f));
        hint.Bold = true;
        hint.WordWrap = false;
        hint.ShadowColor = Shadow;
        hint.RectTransform.Pivot = new Vector2(0.5f, 1f);
        hint.Enabled = false;
        return timer.AddComponent<CountdownNotice>(n =>
        {
            n.Run = run;
            n.Caption = root.Find("Caption")?.GameObject.GetComponent<Label>();
            n.Countdown = timerLabel;
            n.TimeUp = timeUp;
            n.Hint = hint;
        });
    }

    private static Label Value(Transform parent, string name, string text, Vector2 position) => MissionHud.Value(parent, name, text, position);

    private static void Caption(Transform parent, string name, string text, Vector2 position) => MissionHud.Caption(parent, name, text, position);
}

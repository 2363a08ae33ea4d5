/*
 * Turns lifecycle callbacks into "Label:Callback" text, so that giving several recorders the same
 * list shows their relative order.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

/// <summary>Writes each callback it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Entries go to the list held at that moment, so callbacks that run before a shared list is
    /// assigned stay in the private one.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "";

    public int Updates { get; private set; }

    protected internal override void Awake() => Journal.Add($"{Label}:Awake");

    protected internal override void OnEnable() => Journal.Add($"{Label}:OnEnable");

    protected internal override void Start() => Journal.Add($"{Label}:Start");

    protected internal override void Update()
    {
        Updates++;
        // Only the first update is written, which keeps journals the same length however many
        // frames run; the counter still sees them all.
        if (Updates == 1)
        {
            Journal.Add($"{Label}:Update");
        }
    }

    protected internal override void OnDisable() => Journal.Add($"{Label}:OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");

    protected internal override void OnSceneLoaded(Scene scene) => Journal.Add($"{Label}:Loaded {scene.Name}");
}

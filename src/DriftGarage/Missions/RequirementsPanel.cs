using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>What <see cref="CheckpointHud.Requirements"/> builds: the panel, its two value labels and the start button (none with autostart).</summary>
public sealed record RequirementsPanel(GameObject Panel, Label MaxTimeLabel, Label CheckPointsLabel, Button? StartButton);

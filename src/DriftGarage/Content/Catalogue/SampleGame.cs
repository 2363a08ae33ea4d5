using DriftGarage.Platform.Engine;

namespace DriftGarage.Content.Catalogue;

/// <summary>One game of the sample catalogue: its address-safe id, its name, a line about it and its colours.</summary>
public sealed record SampleGame(string Id, string Title, string Initials, string Pitch, Color Primary, Color Secondary);

using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Engine;

/// <summary>What a new engine runs on: the data folder, the input source and the preferences store.</summary>
public sealed class EngineOptions
{
    public required string DataFolder { get; init; }

    /// <summary>Defaults to scripted input (headless).</summary>
    public IInputBackend? Input { get; init; }

    /// <summary>Defaults to the store file in <see cref="DataFolder"/>.</summary>
    public PrefsStore? Prefs { get; init; }

    /// <summary>Write log lines to a file in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}

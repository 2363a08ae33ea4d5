namespace DriftGarage.Platform.Rendering;

/// <summary>What a camera clears before it draws.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The name game code knows this setting by.")]
public enum CameraClearFlags
{
    /// <summary>A sky gradient from <see cref="RenderSettings"/>.</summary>
    Skybox,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Only depth, so the camera draws over the views of cameras before it.</summary>
    Depth,

    Nothing,
}

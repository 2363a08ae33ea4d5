using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Development;

/// <summary>
/// A fixed scene for checking the renderer by eye or by test ("--scene render-check"; not in the
/// build list): a camera at the origin looking along +Z at flat squares, red to the right (+X),
/// blue to the left and green above. A mirrored, flipped or stretched frame shows at once.
/// </summary>
public static class RenderCheckScene
{
    public static void Build()
    {
        RenderSettings.Reset();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            c.FieldOfView = 60f;
        });

        Square("Right", new Vector3(2f, 0f, 6f), new Color(1f, 0f, 0f, 1f));
        Square("Left", new Vector3(-2f, 0f, 6f), new Color(0f, 0f, 1f, 1f));
        Square("Up", new Vector3(0f, 1.8f, 6f), new Color(0f, 1f, 0f, 1f));
    }

    private static void Square(string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>(f => f.SharedMesh = PrimitiveMeshes.Box(new Vector3(1f, 1f, 0.001f), name));
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Material.ShaderUnlit) { Color = color });
    }
}

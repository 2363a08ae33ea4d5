using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Perspective camera looking along its transform's forward (+Z). Screen points are pixels with
/// the origin at the bottom-left; viewport points run from (0, 0) bottom-left to (1, 1). All the
/// projections are plain math, so they work headless.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    internal static readonly ComponentRegistry<Camera> Registry = new();

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees (kept within 0.01 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : _fieldOfView;
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0f ? value : _near;
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > 0f ? value : _far;
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Draw order: cameras draw from the lowest depth up, later ones over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer; all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Width over height of the screen; a fixed value when set, back to the screen's with null.</summary>
    public float? AspectOverride { get; set; }

    public float Aspect => AspectOverride ?? (Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f);

    public int PixelWidth => Math.Max(1, Screen.Width);

    public int PixelHeight => Math.Max(1, Screen.Height);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Registry.Prune();
            Camera? first = null;
            foreach (var camera in Registry.Items)
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }

                if (camera.GameObject.Tag == MainCameraTag)
                {
                    return camera;
                }

                first ??= camera;
            }

            return first;
        }
    }

    /// <summary>Number of enabled cameras in the running scene.</summary>
    public static int AllCamerasCount
    {
        get
        {
            Registry.Prune();
            return Registry.Count;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward (left-handed like the world), no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space with GL depth (−1 at the near plane, +1 at the far one).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// Left-handed perspective in the row-vector convention: camera-space +z is forward and maps
    /// to clip w, x stays right and y up, so nothing is mirrored on screen.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        far = MathF.Max(far, near * 1.0001f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>The ray from the near plane through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector2(screenPoint.X / PixelWidth, screenPoint.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        var direction = ViewDirection(viewportPoint);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(direction * NearClipPlane, rotation);
        return new Ray(origin, Vector3.Transform(direction, rotation));
    }

    public Ray ViewportPointToRay(Vector3 viewportPoint) => ViewportPointToRay(new Vector2(viewportPoint.X, viewportPoint.Y));

    /// <summary>Pixel position (bottom-left origin) in x, y; z is the distance in front of the camera along its forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport position (0..1 on screen) in x, y; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = Vector3.Transform(position - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var depth = local.Z;

        // A point exactly in the camera's plane has no projection; keep it finite.
        var w = MathF.Abs(depth) < 1e-6f ? MathF.CopySign(1e-6f, depth == 0f ? 1f : depth) : depth;
        var x = local.X / (w * tanHalf * Aspect);
        var y = local.Y / (w * tanHalf);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) =>
        ViewportToWorldPoint(new Vector3(screenPoint.X / PixelWidth, screenPoint.Y / PixelHeight, screenPoint.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var direction = ViewDirection(new Vector2(viewportPoint.X, viewportPoint.Y));
        return Transform.Position + Vector3.Transform(direction * viewportPoint.Z, Transform.Rotation);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screenPoint) => new(screenPoint.X / PixelWidth, screenPoint.Y / PixelHeight);

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);

    /// <summary>Camera-space direction through a viewport point, scaled so its z is 1.</summary>
    private Vector3 ViewDirection(Vector2 viewportPoint)
    {
        var tanHalf = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var x = ((viewportPoint.X * 2f) - 1f) * tanHalf * Aspect;
        var y = ((viewportPoint.Y * 2f) - 1f) * tanHalf;
        return new Vector3(x, y, 1f);
    }
}

using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// The paint studio's pointer painter: while <see cref="Requires"/> is held it paints the first
/// surface (or every surface) on the line from the camera through the pointer with
/// <see cref="Brush"/>. The studio changes the brush and switches the component on and off;
/// switching it off (and quitting) saves the car's texture.
/// </summary>
/// <remarks>
/// A nearest-surface stroke that moves fills the way from the last frame's hit to this one's with
/// stamps <see cref="Spacing"/> of the brush radius apart, casting a ray between the two frames'
/// rays for each, so a fast drag leaves a line rather than dots and a stroke across a seam stays
/// on the surface.
/// </remarks>
public sealed class Vello_ClickToPaint : Behaviour
{
    public KeyCode Requires = KeyCode.Mouse0;

    public int LayerMask = Platform.Physics.LayerMask.AllLayers;

    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    public NearestOrAll Paint = NearestOrAll.Nearest;

    public Vello_Brush Brush = new();

    /// <summary>Paints each nearest-surface stamp again at its mirror image across the car's centre plane.</summary>
    public bool Mirror;

    /// <summary>Distance between the stamps of a moving stroke, as a share of the brush radius (half its narrower side).</summary>
    public float Spacing = 0.25f;

    public Renderer? carRenderer;

    public Camera? mainCamera;

    public Ray ray;

    public Vector3 start;

    public Vector3 end;

    /// <summary>Most stamps one frame of a stroke lays down, however far the pointer went.</summary>
    public const int MaxStampsPerFrame = 256;

    // The stroke so far: whether the last frame hit, its ray's ends and its hit.
    private bool _stroking;
    private Vector3 _lastStart;
    private Vector3 _lastEnd;
    private Vector3 _lastPoint;

    /// <summary>Stores the car's texture under the car's name; false when it could not (nothing changes then).</summary>
    public static bool WriteTextureToPrefs(string key, Texture2D? texture) => Vello_PaintStore.Write(key, texture, out _);

    protected override void Awake()
    {
        var paintable = GameObject.FindObjectOfType<Vello_Paintable>();
        carRenderer = paintable?.GetComponent<Renderer>();
        Save();
        Log.Info("Succeed!");
        paintable?.Exit();
    }

    protected override void OnEnable()
    {
        // The studio may have changed cameras while the tool was off, and a car set up meanwhile
        // shows its stored copy through an override that would hide the strokes.
        if (Camera.Main is { } camera)
        {
            mainCamera = camera;
        }

        ClearOverride();

        // A stroke never carries on from before the tool was switched off.
        _stroking = false;

        // The charts' bleed is made now rather than at the first stroke's first stamp.
        for (var i = 0; i < Vello_Paintable.AllPaintables.Count; i++)
        {
            if (Vello_Helper.IndexInMask(Vello_Paintable.AllPaintables[i].GameObject.Layer, LayerMask))
            {
                Vello_Paintable.AllPaintables[i].PrepareSeamBleed();
            }
        }
    }

    protected override void Start()
    {
        mainCamera = Camera.Main;
        ClearOverride();
    }

    protected override void OnDisable() => Save();

    protected override void OnApplicationQuit() => Save();

    protected override void Update()
    {
        if (mainCamera is not { } camera || !camera)
        {
            return;
        }

        ray = camera.ScreenPointToRay(Input.MousePosition);
        start = ray.GetPoint(camera.NearClipPlane);
        end = ray.GetPoint(camera.FarClipPlane);
        if (!Input.GetKey(Requires))
        {
            _stroking = false;
            return;
        }

        switch (Paint)
        {
            case NearestOrAll.All:
                Vello_Paintable.ScenePaintBetweenAll(Brush, start, end, LayerMask, GroupMask);
                break;
            case NearestOrAll.Nearest:
                StrokeNearest();
                break;
        }
    }

    /// <summary>One stamp (and its mirror image when <see cref="Mirror"/> is on) where the pointer meets the car: the studio's decal press.</summary>
    public void StampAtPointer()
    {
        if (mainCamera is not { } camera || !camera)
        {
            return;
        }

        var pointerRay = camera.ScreenPointToRay(Input.MousePosition);
        Vello_Paintable.SceneStrokeNearest(Brush, pointerRay.GetPoint(camera.NearClipPlane), pointerRay.GetPoint(camera.FarClipPlane), LayerMask, GroupMask, Mirror, out _, out _);
    }

    /// <summary>One frame of a held nearest-surface stroke along the segment in <see cref="start"/> and <see cref="end"/>.</summary>
    internal void StrokeNearest()
    {
        if (!_stroking)
        {
            // The press (or the return onto the car) stamps where the pointer is.
            _stroking = Vello_Paintable.SceneStrokeNearest(Brush, start, end, LayerMask, GroupMask, Mirror, out _lastPoint, out _);
            _lastStart = start;
            _lastEnd = end;
            return;
        }

        if (!Vello_Paintable.SceneStrokeNearest(null, start, end, LayerMask, GroupMask, mirror: false, out var point, out var texelSize))
        {
            // Off the car: the stroke starts again where the pointer comes back onto it.
            _stroking = false;
            return;
        }

        // The narrower side of the brush sets the spacing, so a flat brush drawn edge-on stays a line.
        var step = texelSize * 0.5f * MathF.Min(MathF.Abs(Brush.Size.X), MathF.Abs(Brush.Size.Y)) * Spacing;
        var steps = step > 0f ? Math.Clamp((int)MathF.Ceiling(Vector3.Distance(_lastPoint, point) / step), 1, MaxStampsPerFrame) : 1;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            Vello_Paintable.SceneStrokeNearest(Brush, Vector3.Lerp(_lastStart, start, t), Vector3.Lerp(_lastEnd, end, t), LayerMask, GroupMask, Mirror, out _, out _);
        }

        _lastStart = start;
        _lastEnd = end;
        _lastPoint = point;
    }

    /// <summary>
    /// The save point: the car's texture into the store, and the override cleared. A car that is
    /// gone (switched in the garage) is replaced by the scene's current paintable car first.
    /// </summary>
    private void Save()
    {
        if (carRenderer is null || !carRenderer)
        {
            carRenderer = GameObject.FindObjectOfType<Vello_Paintable>()?.GetComponent<Renderer>();
        }

        if (carRenderer is not { } renderer || Vello_PaintStore.KeyOf(renderer.Transform) is not { } key
            || renderer.Material?.MainTexture is not { } texture)
        {
            return;
        }

        if (Vello_PaintStore.Write(key, texture, out var text))
        {
            renderer.GetComponent<Vello_Paintable>()?.Remember(text, texture);
        }

        renderer.SetPropertyBlock(null);
    }

    private void ClearOverride()
    {
        if (carRenderer is { } renderer && renderer)
        {
            renderer.SetPropertyBlock(null);
        }
    }
}

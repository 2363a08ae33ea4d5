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
public sealed class Vello_ClickToPaint : Behaviour
{
    public KeyCode Requires = KeyCode.Mouse0;

    public int LayerMask = Platform.Physics.LayerMask.AllLayers;

    public Vello_GroupMask GroupMask = Vello_GroupMask.All;

    public NearestOrAll Paint = NearestOrAll.Nearest;

    public Vello_Brush Brush = new();

    public Renderer? carRenderer;

    public Camera? mainCamera;

    public Ray ray;

    public Vector3 start;

    public Vector3 end;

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
            return;
        }

        switch (Paint)
        {
            case NearestOrAll.All:
                Vello_Paintable.ScenePaintBetweenAll(Brush, start, end, LayerMask, GroupMask);
                break;
            case NearestOrAll.Nearest:
                Vello_Paintable.ScenePaintBetweenNearest(Brush, start, end, LayerMask, GroupMask);
                break;
        }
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

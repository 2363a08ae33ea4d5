using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>
/// A screen-space overlay: its rectangle is the whole screen (in canvas units, scaled by the
/// object's <see cref="CanvasScaler"/>) and its children are drawn in hierarchy order, later
/// siblings on top. Canvases are drawn, and hit, in ascending <see cref="SortingOrder"/>; a
/// canvas nested inside another is drawn as part of its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private RectTransform? _rectTransform;
    private CanvasScaler? _scaler;
    private int _rootCheckedVersion = int.MinValue;
    private bool _isRoot = true;
    private float _scale = 1f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
            {
                return;
            }

            _sortingOrder = value;
            GameObject.Engine.GetModule<UiModule>()?.CanvasOrderChanged();
        }
    }

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || _rectTransform.IsDestroyed)
            {
                _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
                _rectTransform.OwnCanvas = this;
            }

            return _rectTransform;
        }
    }

    /// <summary>Canvas units to screen pixels (the scaler's scale on a root canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            RectTransform.Refresh();
            return IsRootCanvas ? _scale : RectTransform.LossyScale.X;
        }
    }

    /// <summary>False for a canvas inside another canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var version = Transform.Version;
            if (version != _rootCheckedVersion)
            {
                _rootCheckedVersion = version;
                _isRoot = true;
                for (var p = Transform.Parent; p != null; p = p.Parent)
                {
                    if (p.GameObject.GetComponent<Canvas>() != null)
                    {
                        _isRoot = false;
                        break;
                    }
                }
            }

            return _isRoot;
        }
    }

    /// <summary>Order of first registration, to break sorting-order ties (later on top).</summary>
    internal long Sequence { get; set; } = -1;

    protected internal override void Awake()
    {
        UiModule.Install(GameObject.Engine);
        UiLayout.Touch();
        RectTransform.Refresh();
    }

    protected internal override void OnEnable() => UiModule.Install(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => GameObject.Engine.GetModule<UiModule>()?.Unregister(this);

    protected internal override void OnDestroy() => GameObject.Engine.GetModule<UiModule>()?.Unregister(this);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _rectTransform = null;
        _scaler = null;
        _rootCheckedVersion = int.MinValue;
        Sequence = -1;
    }

    /// <summary>A root canvas covers the screen: centred, scaled by its scaler, sized in canvas units.</summary>
    internal void DriveRoot(Transform t, out Rect rect)
    {
        var width = Math.Max(1, Screen.Width);
        var height = Math.Max(1, Screen.Height);
        if (_scaler is null || _scaler.IsDestroyed)
        {
            _scaler = GetComponent<CanvasScaler>();
        }

        var s = _scaler is { Enabled: true } ? _scaler.ComputeScale(width, height) : 1f;
        _scale = s;

        var parent = t.Parent;
        var parentScale = parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(Divide(s, parentScale.X), Divide(s, parentScale.Y), 1f);
        if (t.LocalScale != localScale)
        {
            t.LocalScale = localScale;
        }

        var centre = new Vector3(width * 0.5f, height * 0.5f, 0f);
        if (parent == null)
        {
            if (t.LocalPosition != centre)
            {
                t.LocalPosition = centre;
            }

            if (t.LocalRotation != Quaternion.Identity)
            {
                t.LocalRotation = Quaternion.Identity;
            }
        }
        else if (Vector3.DistanceSquared(t.Position, centre) > 1e-6f)
        {
            t.Position = centre;
        }

        rect = new Rect(-width * 0.5f / s, -height * 0.5f / s, width / s, height / s);
    }

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

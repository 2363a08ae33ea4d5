using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// A mesh object that strokes can paint (in this game the car body): the hit-search tree of its
/// mesh, its paintable texture slots, and the upload of what was painted. The static entry points
/// (<see cref="ScenePaintBetweenNearest"/> and the others) paint whichever enabled paintables a
/// point or a segment reaches. The car's stored paint is restored and saved here too.
/// </summary>
public sealed partial class Vello_Paintable : Behaviour
{
    /// <summary>The enabled paintables, in the order they were enabled.</summary>
    public static readonly List<Vello_Paintable> AllPaintables = [];

    public int SubMeshIndex;

    /// <summary>Seconds between tree rebuilds; negative never rebuilds after start-up.</summary>
    public float UpdateInterval = -1f;

    /// <summary>Seconds between texture uploads.</summary>
    public float ApplyInterval = 0.01f;

    public List<Vello_PaintableTexture?>? Textures;

    public Renderer? carRenderer;

    /// <summary>The renderer's own material instance, made at start-up.</summary>
    public Material? FirstCarMaterial;

    private Vello_Tree? tree;
    private Mesh? bakedMesh;
    private float updateCooldown;
    private float applyCooldown;

    /// <summary>Whether the start-up ran to the end (a texture that cannot be painted stops it early).</summary>
    public bool IsSetUp { get; private set; }

    public bool IsReady => tree is { IsReady: true };

    /// <summary>Appends a slot with the default settings and returns it.</summary>
    public Vello_PaintableTexture AddTexture()
    {
        var slot = new Vello_PaintableTexture();
        (Textures ??= []).Add(slot);
        return slot;
    }

    /// <summary>The tree after its rebuild upkeep, or null when there is none.</summary>
    public Vello_Tree? GetTree()
    {
        if (tree is null)
        {
            return null;
        }

        Upkeep();
        return tree;
    }

    /// <summary>False when there is no tree; otherwise runs the rebuild upkeep and returns true.</summary>
    public bool CheckTree()
    {
        if (tree is null)
        {
            return false;
        }

        Upkeep();
        return true;
    }

    /// <summary>Builds the tree from the object's mesh now; a baked skinned mesh is rebuilt every time.</summary>
    public void UpdateTree()
    {
        var mesh = Vello_Helper.GetMesh(GameObject, ref bakedMesh);
        tree ??= new Vello_Tree();
        tree.SetMesh(mesh, SubMeshIndex, forceUpdate: bakedMesh is not null);
    }

    public void PaintNearest(Vello_Brush? brush, Vector3 position, float maxDistance, int groupMask)
    {
        if (CheckTree() && LocalDistance(maxDistance) is { } local)
        {
            Paint(brush, tree!.FindNearest(Transform.InverseTransformPoint(position), local), groupMask);
        }
    }

    public void PaintPerpendicularNearest(Vello_Brush? brush, Vector3 position, float maxDistance, int groupMask)
    {
        if (CheckTree() && LocalDistance(maxDistance) is { } local)
        {
            Paint(brush, tree!.FindPerpendicularNearest(Transform.InverseTransformPoint(position), local), groupMask);
        }
    }

    public void PaintPerpendicularAll(Vello_Brush? brush, Vector3 position, float maxDistance, int groupMask)
    {
        if (CheckTree() && LocalDistance(maxDistance) is { } local)
        {
            Paint(brush, tree!.FindPerpendicularAll(Transform.InverseTransformPoint(position), local), groupMask);
        }
    }

    public void PaintBetweenNearest(Vello_Brush? brush, Vector3 startPosition, Vector3 endPosition, int groupMask)
    {
        if (CheckTree())
        {
            Paint(brush, tree!.FindBetweenNearest(Transform.InverseTransformPoint(startPosition), Transform.InverseTransformPoint(endPosition)), groupMask);
        }
    }

    public void PaintBetweenAll(Vello_Brush? brush, Vector3 startPosition, Vector3 endPosition, int groupMask)
    {
        if (CheckTree())
        {
            Paint(brush, tree!.FindBetweenAll(Transform.InverseTransformPoint(startPosition), Transform.InverseTransformPoint(endPosition)), groupMask);
        }
    }

    /// <summary>Paints each result in list order.</summary>
    public void Paint(Vello_Brush? brush, List<Vello_Result>? results, int groupMask)
    {
        if (results is null)
        {
            return;
        }

        for (var i = 0; i < results.Count; i++)
        {
            Paint(brush, results[i], groupMask);
        }
    }

    /// <summary>Paints a hit into every slot the mask selects (last slot first), each at the result's UV of its own set.</summary>
    public void Paint(Vello_Brush? brush, Vello_Result? result, int groupMask)
    {
        if (result is null || Textures is null)
        {
            return;
        }

        for (var i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i] is { } slot && Vello_Helper.IndexInMask(slot.Group, groupMask))
            {
                slot.Painter?.Paint(brush, result.GetUV(slot.Coord));
            }
        }
    }

    /// <summary>Paints a physics hit into every selected slot, at the hit's texture coordinate of the slot's set.</summary>
    public void Paint(Vello_Brush? brush, RaycastHit hit, int groupMask)
    {
        if (Textures is null)
        {
            return;
        }

        for (var i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i] is { } slot && Vello_Helper.IndexInMask(slot.Group, groupMask))
            {
                slot.Painter?.Paint(brush, Vello_Helper.GetUV(hit, slot.Coord));
            }
        }
    }

    /// <summary>Paints every selected slot at the same <paramref name="uv"/>, whatever UV set it uses.</summary>
    public void Paint(Vello_Brush? brush, Vector2 uv, int groupMask)
    {
        if (Textures is null)
        {
            return;
        }

        for (var i = Textures.Count - 1; i >= 0; i--)
        {
            if (Textures[i] is { } slot && Vello_Helper.IndexInMask(slot.Group, groupMask))
            {
                slot.Painter?.Paint(brush, uv);
            }
        }
    }

    protected override void Awake()
    {
        if (Textures is not null)
        {
            try
            {
                for (var i = Textures.Count - 1; i >= 0; i--)
                {
                    Textures[i]?.PrepareSlot(GameObject);
                }
            }
            catch (InvalidOperationException e)
            {
                // The rest of the start-up needs every slot ready; the paintable stays unpaintable.
                Log.Error($"{e.Message} ({Name})");
                return;
            }
        }

        UpdateTree();
        carRenderer = GetComponent<Renderer>();
        FirstCarMaterial = carRenderer?.Material;
        IsSetUp = true;
        ScheduleStart1();
    }

    protected override void OnEnable()
    {
        AllPaintables.Add(this);
        ScheduleStart1();
    }

    /// <summary>
    /// The stored paint goes into the painted texture here rather than at creation: a spawned car
    /// is placed under its holder after it wakes, and the holder's hierarchy names the car.
    /// </summary>
    protected override void Start()
    {
        if (IsSetUp)
        {
            RestorePaint();
        }

        ScheduleStart1();
    }

    protected override void OnSceneLoaded(Scene scene) => ScheduleStart1();

    protected override void OnDisable() => AllPaintables.Remove(this);

    protected override void Update()
    {
        applyCooldown -= Time.DeltaTime;
        if (applyCooldown <= 0f && Textures is not null)
        {
            applyCooldown = ApplyInterval;
            var painted = false;
            for (var i = Textures.Count - 1; i >= 0; i--)
            {
                if (Textures[i]?.Painter is { } painter)
                {
                    painted |= painter.Dirty;
                    painter.Apply();
                }
            }

            if (painted)
            {
                StopShowingStored();
            }
        }

        updateCooldown -= Time.DeltaTime;
    }

    private void Upkeep()
    {
        if (UpdateInterval >= 0f && updateCooldown < 0f)
        {
            updateCooldown = UpdateInterval;
            UpdateTree();
        }
    }

    /// <summary>A world distance in the object's local units, or null for an object scaled to 0.</summary>
    private float? LocalDistance(float maxDistance)
    {
        var scale = Vello_Helper.GetUniformScale(Transform);
        return scale == 0f ? null : maxDistance / scale;
    }

    // Created, enabled, started and scene-loaded can fall in one frame: one pending showing is enough.
    private void ScheduleStart1()
    {
        if (!IsSetUp)
        {
            return;
        }

        CancelInvoke(nameof(Start1));
        Invoke(nameof(Start1), 0.1f);
    }
}

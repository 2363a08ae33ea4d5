using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Draws a mesh with one material per submesh. The shared materials are whatever was assigned;
/// <see cref="Material"/> and <see cref="Materials"/> give the renderer its own copies on first
/// access (so changing them recolours this renderer only). A property block overrides material
/// values for this renderer without touching the materials.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal static readonly ComponentRegistry<Renderer> Registry = new();

    private Material?[] _materials = [];
    private bool[] _owned = [];
    private MaterialPropertyBlock? _block;

    /// <summary>The materials as assigned (shared with whoever else uses them). Get returns a copy of the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>The first shared material; setting it replaces slot 0 (creating it when there is none).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>This renderer's own copy of its first material, made on first access; a set material counts as its own.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? OwnSlot(0) : null;
        set => SetSlot(0, value, owned: true);
    }

    /// <summary>
    /// This renderer's own copies of all its materials (made on first access). Setting assigns the
    /// given materials as this renderer's own: reading them back returns the same objects.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = OwnSlot(i);
            }

            return result;
        }

        set
        {
            SharedMaterials = value;
            Array.Fill(_owned, true);
        }
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether a property block with at least one override is set.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>World-space box around what the renderer draws.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh is null
                ? new Bounds(Transform.Position, Vector3.Zero)
                : TransformBounds(mesh.Bounds, DrawMatrix);
        }
    }

    /// <summary>The mesh drawn this frame, or null.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>Mesh space to world space.</summary>
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The block the renderer draws with, or null when there are no overrides.</summary>
    internal MaterialPropertyBlock? DrawBlock => _block is { IsEmpty: false } ? _block : null;

    /// <summary>Shared material of a slot without copying (for drawing).</summary>
    internal Material? SlotMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    /// <summary>Copies the overrides in; null or an empty block clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }

        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null)
        {
            into.Clear();
            return;
        }

        into.CopyFrom(_block);
    }

    /// <summary>The world box around a local box under a transform (the box of its eight corners).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 matrix)
    {
        var center = Vector3.Transform(local.Center, matrix);
        var e = local.Extents;
        var extents = new Vector3(
            (MathF.Abs(matrix.M11) * e.X) + (MathF.Abs(matrix.M21) * e.Y) + (MathF.Abs(matrix.M31) * e.Z),
            (MathF.Abs(matrix.M12) * e.X) + (MathF.Abs(matrix.M22) * e.Y) + (MathF.Abs(matrix.M32) * e.Z),
            (MathF.Abs(matrix.M13) * e.X) + (MathF.Abs(matrix.M23) * e.Y) + (MathF.Abs(matrix.M33) * e.Z));
        return new Bounds(center, extents * 2f);
    }

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);

    protected internal override void OnCloned()
    {
        base.OnCloned();

        // The copy keeps the same materials but gets its own slots and overrides.
        _materials = (Material?[])_materials.Clone();
        _owned = new bool[_materials.Length];
        if (_block is not null)
        {
            var block = new MaterialPropertyBlock();
            block.CopyFrom(_block);
            _block = block;
        }
    }

    private Material? OwnSlot(int slot)
    {
        var material = _materials[slot];
        if (material is null || _owned[slot])
        {
            return material;
        }

        var own = new Material(material) { Name = material.Name + " (Instance)" };
        _materials[slot] = own;
        _owned[slot] = true;
        return own;
    }

    private void SetSlot(int slot, Material? material, bool owned)
    {
        if (slot >= _materials.Length)
        {
            Array.Resize(ref _materials, slot + 1);
            Array.Resize(ref _owned, slot + 1);
        }

        _materials[slot] = material;
        _owned[slot] = owned;
    }
}

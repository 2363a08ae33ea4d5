using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by bone transforms. Each vertex follows up to four bones by its
/// <see cref="Mesh.BoneWeights"/>; skinning runs on the CPU, only in frames where a bone or the
/// renderer moved. A mesh without weights (or a renderer without bones) is drawn as it is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];
    private Mesh? _posed;
    private Matrix4x4[] _skin = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private long _poseKey = long.MinValue;
    private int _poseMeshVersion = -1;

    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, indexed as in the mesh's bone weights and bind poses. Get returns a copy of the array.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = value is null ? [] : (Transform?[])value.Clone();
            _poseKey = long.MinValue;
        }
    }

    public Transform? RootBone { get; set; }

    internal override Mesh? DrawnMesh
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null || !IsSkinned(mesh))
            {
                return mesh;
            }

            var key = PoseKey();
            if (_posed is null || key != _poseKey || mesh.Version != _poseMeshVersion)
            {
                _posed ??= new Mesh(mesh.Name + " (Posed)");
                _posed.MarkDynamic();
                Bake(mesh, _posed);
                _poseKey = key;
                _poseMeshVersion = mesh.Version;
            }

            return _posed;
        }
    }

    /// <summary>
    /// Writes the current pose into <paramref name="into"/>: the shared mesh's triangles, UVs and
    /// colours with skinned positions and normals, in this renderer's local space (ignoring its
    /// scale), so drawing it under this transform shows the pose.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = SharedMesh;
        if (mesh is null)
        {
            into.Clear();
            return;
        }

        if (IsSkinned(mesh))
        {
            Bake(mesh, into);
            return;
        }

        CopyShape(mesh, into);
        into.SetVertices(mesh.VerticesSpan);
        into.SetNormals(mesh.NormalsSpan);
        into.RecalculateBounds();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _posed = null;
        _skin = [];
        _positions = [];
        _normals = [];
        _poseKey = long.MinValue;
    }

    private bool IsSkinned(Mesh mesh) => _bones.Length > 0 && mesh.BoneWeightsSpan.Length == mesh.VertexCount && mesh.VertexCount > 0;

    /// <summary>Changes whenever a bone or this transform moves.</summary>
    private long PoseKey()
    {
        long key = Transform.Version;
        foreach (var bone in _bones)
        {
            key = (key * 31) + (bone is null ? 0 : bone.Version + 1);
        }

        return key;
    }

    private void Bake(Mesh mesh, Mesh into)
    {
        var bindPoses = mesh.BindPosesSpan;
        if (_skin.Length < _bones.Length)
        {
            _skin = new Matrix4x4[_bones.Length];
        }

        // Into this renderer's space without its scale, as a baked mesh is drawn under it.
        var rendererToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(rendererToWorld, out var worldToRenderer);
        for (var i = 0; i < _bones.Length; i++)
        {
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            var bone = _bones[i];
            var boneToWorld = bone is null ? rendererToWorld : bone.LocalToWorldMatrix;
            _skin[i] = bind * boneToWorld * worldToRenderer;
        }

        CopyShape(mesh, into);
        var source = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var weights = mesh.BoneWeightsSpan;
        if (_positions.Length < source.Length)
        {
            _positions = new Vector3[source.Length];
            _normals = new Vector3[source.Length];
        }

        var positions = _positions.AsSpan(0, source.Length);
        var skinnedNormals = normals.Length == source.Length ? _normals.AsSpan(0, source.Length) : [];
        for (var v = 0; v < source.Length; v++)
        {
            var m = Blend(weights[v]);
            positions[v] = Vector3.Transform(source[v], m);
            if (!skinnedNormals.IsEmpty)
            {
                var n = Vector3.TransformNormal(normals[v], m);
                var length = n.Length();
                skinnedNormals[v] = length > 1e-12f ? n / length : normals[v];
            }
        }

        into.SetVertices(positions);
        into.SetNormals(skinnedNormals);
        into.RecalculateBounds();
    }

    private Matrix4x4 Blend(BoneWeight w)
    {
        var total = 0f;
        var m = default(Matrix4x4);
        Add(ref m, ref total, w.BoneIndex0, w.Weight0);
        Add(ref m, ref total, w.BoneIndex1, w.Weight1);
        Add(ref m, ref total, w.BoneIndex2, w.Weight2);
        Add(ref m, ref total, w.BoneIndex3, w.Weight3);
        if (total <= 1e-6f)
        {
            return Matrix4x4.Identity;
        }

        return MathF.Abs(total - 1f) < 1e-4f ? m : m * (1f / total);
    }

    private void Add(ref Matrix4x4 m, ref float total, int bone, float weight)
    {
        if (weight <= 0f || (uint)bone >= (uint)_bones.Length)
        {
            return;
        }

        m += _skin[bone] * weight;
        total += weight;
    }

    /// <summary>Everything but positions and normals; vertex count first so channel lengths match.</summary>
    private static void CopyShape(Mesh mesh, Mesh into)
    {
        if (into.VertexCount != mesh.VertexCount)
        {
            into.Clear();
            into.SetVertices(mesh.VerticesSpan);
        }

        into.SetColors(mesh.ColorsSpan);
        into.SetUVs(0, mesh.UVSpan);
        into.SetUVs(1, mesh.UV2Span);
        into.SetTangents(mesh.TangentsSpan);
        if (into.SubMeshCount != mesh.SubMeshCount)
        {
            into.SubMeshCount = mesh.SubMeshCount;
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (!into.GetTrianglesSpan(s).SequenceEqual(mesh.GetTrianglesSpan(s)))
            {
                into.SetTriangles(mesh.GetTrianglesSpan(s), s, calculateBounds: false);
            }
        }
    }
}

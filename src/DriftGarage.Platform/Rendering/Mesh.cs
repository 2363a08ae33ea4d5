using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Triangle mesh in managed memory: positions plus optional per-vertex channels (normals,
/// tangents, colours, two UV sets) and one index list per submesh (32-bit indices).
/// </summary>
/// <remarks>
/// Array properties copy on set and on get, so callers may reuse their arrays. Hot paths use the
/// span accessors and the <c>Set…(ReadOnlySpan)</c> forms, which write into the mesh's own storage
/// and allocate nothing once the mesh has reached its size. Every optional channel is either empty
/// or holds exactly <see cref="VertexCount"/> entries; a channel of another length is refused with
/// a log line (span overloads win over list ones, so collection expressions pick them).
/// <see cref="Version"/> moves on every change so a renderer re-uploads only then.
/// </remarks>
public sealed class Mesh
{
    /// <summary>Number of UV sets a mesh carries (channel 0 = <see cref="UV"/>, 1 = <see cref="UV2"/>).</summary>
    public const int UVChannelCount = 2;

    private readonly MeshBuffer<Vector3> _vertices = new();
    private readonly MeshBuffer<Vector3> _normals = new();
    private readonly MeshBuffer<Vector4> _tangents = new();
    private readonly MeshBuffer<Color> _colors = new();
    private readonly MeshBuffer<Vector2> _uv = new();
    private readonly MeshBuffer<Vector2> _uv2 = new();
    private readonly MeshBuffer<BoneWeight> _boneWeights = new();
    private Matrix4x4[] _bindPoses = [];
    private readonly List<MeshBuffer<int>> _submeshes = [new()];
    private MeshBuffer<Color32>? _colors32;
    private int _colors32Version = -1;
    private MeshBuffer<Vector3>? _tangentScratch;
    private MeshBuffer<Vector3>? _bitangentScratch;
    private int _subMeshCount = 1;
    private Bounds _bounds;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        Name = name;
    }

    public string Name { get; set; } = "";

    /// <summary>Moves on every change of geometry, channels, submeshes or bounds, and on <see cref="MarkModified"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the renderer keeps a buffer it can refill often.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertices.Count;

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Version++;
        }
    }

    public Vector3[] Vertices
    {
        get => _vertices.Span.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => _normals.Span.ToArray();
        set => SetNormals(value);
    }

    public Vector4[] Tangents
    {
        get => _tangents.Span.ToArray();
        set => SetTangents(value);
    }

    public Color[] Colors
    {
        get => _colors.Span.ToArray();
        set => SetColors((ReadOnlySpan<Color>)value);
    }

    public Color32[] Colors32
    {
        get => Colors32Span.ToArray();
        set => SetColors((ReadOnlySpan<Color32>)value);
    }

    public Vector2[] UV
    {
        get => _uv.Span.ToArray();
        set => SetUVs(0, value);
    }

    public Vector2[] UV2
    {
        get => _uv2.Span.ToArray();
        set => SetUVs(1, value);
    }

    /// <summary>Per-vertex bone influences of a skinned mesh (empty for a rigid one).</summary>
    public BoneWeight[] BoneWeights
    {
        get => _boneWeights.Span.ToArray();
        set => SetBoneWeights(value);
    }

    /// <summary>
    /// For each bone, mesh space to the bone's space in the bind pose (row-vector convention):
    /// skinning maps a vertex v to v · BindPoses[i] · bone i's local-to-world.
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set
        {
            _bindPoses = value is null ? [] : (Matrix4x4[])value.Clone();
            Version++;
        }
    }

    public ReadOnlySpan<BoneWeight> BoneWeightsSpan => _boneWeights.Span;

    public ReadOnlySpan<Matrix4x4> BindPosesSpan => _bindPoses;

    /// <summary>
    /// Indices of submesh 0. Setting makes the mesh a single submesh with these indices.
    /// </summary>
    public int[] Triangles
    {
        get => _subMeshCount > 0 ? _submeshes[0].Span.ToArray() : [];
        set
        {
            var tris = (ReadOnlySpan<int>)value;
            if (ValidateTriangles(tris, 0, replacesAll: true))
            {
                SubMeshCount = 1;
                StoreTriangles(tris, 0, calculateBounds: true);
            }
        }
    }

    public ReadOnlySpan<Vector3> VerticesSpan => _vertices.Span;

    public ReadOnlySpan<Vector3> NormalsSpan => _normals.Span;

    public ReadOnlySpan<Vector4> TangentsSpan => _tangents.Span;

    public ReadOnlySpan<Color> ColorsSpan => _colors.Span;

    /// <summary>The colours in 8 bits, converted once per mesh version into a reused buffer.</summary>
    public ReadOnlySpan<Color32> Colors32Span
    {
        get
        {
            _colors32 ??= new MeshBuffer<Color32>();
            if (_colors32Version != Version)
            {
                var source = _colors.Span;
                _colors32.Resize(source.Length);
                var target = _colors32.Span;
                for (var i = 0; i < source.Length; i++)
                {
                    target[i] = source[i];
                }

                _colors32Version = Version;
            }

            return _colors32.Span;
        }
    }

    public ReadOnlySpan<Vector2> UVSpan => _uv.Span;

    public ReadOnlySpan<Vector2> UV2Span => _uv2.Span;

    public int SubMeshCount
    {
        get => _subMeshCount;
        set
        {
            if (value < 0)
            {
                Log.Error($"Mesh '{Name}': submesh count {value} is negative; ignored");
                return;
            }

            while (_submeshes.Count < value)
            {
                _submeshes.Add(new MeshBuffer<int>());
            }

            // Dropped submeshes keep their storage for reuse but lose their indices.
            for (var i = value; i < _subMeshCount; i++)
            {
                _submeshes[i].Clear();
            }

            if (value != _subMeshCount)
            {
                _subMeshCount = value;
                Version++;
            }
        }
    }

    public ReadOnlySpan<Vector2> GetUVsSpan(int channel) => channel switch
    {
        0 => _uv.Span,
        1 => _uv2.Span,
        _ => ReadOnlySpan<Vector2>.Empty,
    };

    public ReadOnlySpan<int> GetTrianglesSpan(int submesh) =>
        CheckSubmesh(submesh, "read") ? _submeshes[submesh].Span : ReadOnlySpan<int>.Empty;

    public int[] GetTriangles(int submesh) => GetTrianglesSpan(submesh).ToArray();

    public int GetIndexCount(int submesh) => GetTrianglesSpan(submesh).Length;

    public void GetVertices(List<Vector3> into) => Fill(into, _vertices.Span);

    public void GetNormals(List<Vector3> into) => Fill(into, _normals.Span);

    public void GetTangents(List<Vector4> into) => Fill(into, _tangents.Span);

    public void GetColors(List<Color> into) => Fill(into, _colors.Span);

    public void GetUVs(int channel, List<Vector2> into) => Fill(into, GetUVsSpan(channel));

    public void GetTriangles(List<int> into, int submesh) => Fill(into, GetTrianglesSpan(submesh));

    public void SetVertices(List<Vector3> vertices) => SetVertices(CollectionsMarshal.AsSpan(vertices));

    /// <summary>
    /// Replaces the positions. When the count changes, the other channels keep their leading
    /// entries and get zeros for new vertices; a count that would orphan indices is refused.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        var count = vertices.Length;
        if (count < _vertices.Count)
        {
            var maxIndex = MaxIndex();
            if (maxIndex >= count)
            {
                Log.Error($"Mesh '{Name}': {count} vertices are too few for the triangles, which use vertex {maxIndex}; ignored");
                return;
            }
        }

        var resized = count != _vertices.Count;
        _vertices.Set(vertices);
        if (resized)
        {
            ResizeChannel(_normals, count);
            ResizeChannel(_tangents, count);
            ResizeChannel(_colors, count);
            ResizeChannel(_uv, count);
            ResizeChannel(_uv2, count);
            ResizeChannel(_boneWeights, count);
        }

        Version++;
    }

    public void SetNormals(List<Vector3> normals) => SetNormals(CollectionsMarshal.AsSpan(normals));

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetChannel(_normals, normals, "normals");

    public void SetTangents(List<Vector4> tangents) => SetTangents(CollectionsMarshal.AsSpan(tangents));

    [OverloadResolutionPriority(1)]
    public void SetTangents(ReadOnlySpan<Vector4> tangents) => SetChannel(_tangents, tangents, "tangents");

    public void SetColors(List<Color> colors) => SetColors(CollectionsMarshal.AsSpan(colors));

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> colors) => SetChannel(_colors, colors, "colors");

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        if (!AcceptsChannel(colors.Length, "colors"))
        {
            return;
        }

        _colors.Resize(colors.Length);
        var target = _colors.Span;
        for (var i = 0; i < colors.Length; i++)
        {
            target[i] = colors[i];
        }

        Version++;
    }

    [OverloadResolutionPriority(1)]
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights) => SetChannel(_boneWeights, weights, "bone weights");

    public void SetUVs(int channel, List<Vector2> uvs) => SetUVs(channel, CollectionsMarshal.AsSpan(uvs));

    [OverloadResolutionPriority(1)]
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        switch (channel)
        {
            case 0:
                SetChannel(_uv, uvs, "uv");
                break;
            case 1:
                SetChannel(_uv2, uvs, "uv2");
                break;
            default:
                Log.Error($"Mesh '{Name}': UV channel {channel} is not supported (0 or 1); ignored");
                break;
        }
    }

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles(CollectionsMarshal.AsSpan(triangles), submesh, calculateBounds);

    /// <summary>
    /// Replaces the indices of one submesh (which must exist: raise <see cref="SubMeshCount"/>
    /// first). Indices must come in threes and name existing vertices, else nothing changes.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh, bool calculateBounds = true)
    {
        if (ValidateTriangles(triangles, submesh, replacesAll: false))
        {
            StoreTriangles(triangles, submesh, calculateBounds);
        }
    }

    /// <summary>Empties every channel and index list; storage is kept for the next fill.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _tangents.Clear();
        _colors.Clear();
        _uv.Clear();
        _uv2.Clear();
        _boneWeights.Clear();
        _bindPoses = [];
        foreach (var submesh in _submeshes)
        {
            submesh.Clear();
        }

        _subMeshCount = 1;
        _bounds = default;
        Version++;
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Forces a re-upload without changing data.</summary>
    public void MarkModified() => Version++;

    public void RecalculateBounds()
    {
        var vertices = _vertices.Span;
        if (vertices.IsEmpty)
        {
            _bounds = default;
        }
        else
        {
            var min = vertices[0];
            var max = vertices[0];
            for (var i = 1; i < vertices.Length; i++)
            {
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }

            _bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>
    /// Per-vertex normals from the triangles of all submeshes: each face adds cross(b − a, c − a),
    /// so larger faces weigh more. Vertices used by no (or only degenerate) faces get a zero normal.
    /// </summary>
    public void RecalculateNormals()
    {
        var vertices = _vertices.Span;
        _normals.Resize(vertices.Length);
        var normals = _normals.Span;
        normals.Clear();
        for (var s = 0; s < _subMeshCount; s++)
        {
            var tris = _submeshes[s].Span;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                var face = Vector3.Cross(vertices[i1] - vertices[i0], vertices[i2] - vertices[i0]);
                normals[i0] += face;
                normals[i1] += face;
                normals[i2] += face;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var lengthSquared = normals[i].LengthSquared();
            normals[i] = lengthSquared > 1e-20f ? normals[i] / MathF.Sqrt(lengthSquared) : Vector3.Zero;
        }

        Version++;
    }

    /// <summary>
    /// Tangents along increasing u of the first UV set, orthogonal to the normals; w (±1) gives the
    /// bitangent as cross(normal, tangent) · w. Needs normals and uv.
    /// </summary>
    public void RecalculateTangents()
    {
        var count = _vertices.Count;
        if (count == 0 || _normals.Count != count || _uv.Count != count)
        {
            Log.Warning($"Mesh '{Name}': tangents need normals and uv on every vertex; tangents left unchanged");
            return;
        }

        _tangentScratch ??= new MeshBuffer<Vector3>();
        _bitangentScratch ??= new MeshBuffer<Vector3>();
        _tangentScratch.Resize(count);
        _bitangentScratch.Resize(count);
        var tan = _tangentScratch.Span;
        var bitan = _bitangentScratch.Span;
        tan.Clear();
        bitan.Clear();
        var vertices = _vertices.Span;
        var uv = _uv.Span;
        for (var s = 0; s < _subMeshCount; s++)
        {
            var tris = _submeshes[s].Span;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                var e1 = vertices[i1] - vertices[i0];
                var e2 = vertices[i2] - vertices[i0];
                var d1 = uv[i1] - uv[i0];
                var d2 = uv[i2] - uv[i0];
                var det = (d1.X * d2.Y) - (d2.X * d1.Y);
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }

                var r = 1f / det;
                var sdir = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
                var tdir = ((e2 * d1.X) - (e1 * d2.X)) * r;
                tan[i0] += sdir;
                tan[i1] += sdir;
                tan[i2] += sdir;
                bitan[i0] += tdir;
                bitan[i1] += tdir;
                bitan[i2] += tdir;
            }
        }

        var normals = _normals.Span;
        _tangents.Resize(count);
        var tangents = _tangents.Span;
        for (var i = 0; i < count; i++)
        {
            var n = normals[i];
            var t = tan[i] - (n * Vector3.Dot(n, tan[i]));
            if (t.LengthSquared() < 1e-20f)
            {
                t = AnyPerpendicular(n);
            }

            t = Vector3.Normalize(t);
            var w = Vector3.Dot(Vector3.Cross(n, t), bitan[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }

        Version++;
    }

    /// <summary>Deep copy named after the source with "(Clone)" appended.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh(Name + EngineObject.CloneSuffix);
        copy._vertices.CopyFrom(_vertices);
        copy._normals.CopyFrom(_normals);
        copy._tangents.CopyFrom(_tangents);
        copy._colors.CopyFrom(_colors);
        copy._uv.CopyFrom(_uv);
        copy._uv2.CopyFrom(_uv2);
        copy._boneWeights.CopyFrom(_boneWeights);
        copy._bindPoses = (Matrix4x4[])_bindPoses.Clone();
        copy.SubMeshCount = _subMeshCount;
        for (var s = 0; s < _subMeshCount; s++)
        {
            copy._submeshes[s].CopyFrom(_submeshes[s]);
        }

        copy._bounds = _bounds;
        copy.IsDynamic = IsDynamic;
        return copy;
    }

    private static void Fill<T>(List<T> into, ReadOnlySpan<T> items)
    {
        into.Clear();
        into.AddRange(items);
    }

    private static void ResizeChannel<T>(MeshBuffer<T> channel, int count)
        where T : struct
    {
        if (channel.Count > 0)
        {
            channel.Resize(count);
        }
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var p = Vector3.Cross(n, axis);
        return p.LengthSquared() > 1e-20f ? p : Vector3.UnitX;
    }

    private void SetChannel<T>(MeshBuffer<T> channel, ReadOnlySpan<T> values, string label)
        where T : struct
    {
        if (AcceptsChannel(values.Length, label))
        {
            channel.Set(values);
            Version++;
        }
    }

    private bool AcceptsChannel(int length, string label)
    {
        if (length == 0 || length == _vertices.Count)
        {
            return true;
        }

        Log.Error($"Mesh '{Name}': {label} has {length} entries but the mesh has {_vertices.Count} vertices; ignored");
        return false;
    }

    private bool CheckSubmesh(int submesh, string action)
    {
        if (submesh >= 0 && submesh < _subMeshCount)
        {
            return true;
        }

        Log.Error($"Mesh '{Name}': cannot {action} submesh {submesh}, the mesh has {_subMeshCount}");
        return false;
    }

    private bool ValidateTriangles(ReadOnlySpan<int> triangles, int submesh, bool replacesAll)
    {
        // The whole-mesh setter collapses to one submesh, so submesh 0 is always a valid target there.
        if (!replacesAll && !CheckSubmesh(submesh, "set triangles of"))
        {
            return false;
        }

        if (triangles.Length % 3 != 0)
        {
            Log.Error($"Mesh '{Name}': {triangles.Length} triangle indices for submesh {submesh} are not a multiple of 3; ignored");
            return false;
        }

        var count = (uint)_vertices.Count;
        foreach (var index in triangles)
        {
            if ((uint)index >= count)
            {
                Log.Error($"Mesh '{Name}': triangles of submesh {submesh} use vertex {index} but the mesh has {count} vertices; ignored");
                return false;
            }
        }

        return true;
    }

    private void StoreTriangles(ReadOnlySpan<int> triangles, int submesh, bool calculateBounds)
    {
        _submeshes[submesh].Set(triangles);
        Version++;
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    private int MaxIndex()
    {
        var max = -1;
        for (var s = 0; s < _subMeshCount; s++)
        {
            foreach (var index in _submeshes[s].Span)
            {
                max = Math.Max(max, index);
            }
        }

        return max;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Per-draw matrices and colour of a frame's instanced draws, in the order they are drawn, fed to
/// the lit program's instanced form as per-instance attributes. A frame's instances are appended and only
/// the new ones are uploaded, so a second camera never overwrites data a queued draw still reads.
/// </summary>
internal sealed class InstanceBuffer
{
    /// <summary>First attribute location: 0..3 are the mesh's position, UV, normal and colour.</summary>
    public const int FirstLocation = 4;

    /// <summary>Four for the clip matrix, four for the model matrix, three for the normal matrix, one for the colour.</summary>
    public const int LocationCount = 12;

    private const int GlFloat = 0x1406;

    private InstanceData[] _items = new InstanceData[256];
    private int _uploaded;
    private uint _vbo;
    private int _capacity;
    private bool _subscribed;
    private uint _boundVao;
    private int _boundFirst = -1;

    public int Count { get; private set; }

    /// <summary>Starts a frame: later uploads write from the front of the buffer again.</summary>
    public void BeginFrame()
    {
        Count = 0;
        _uploaded = 0;
        _boundVao = 0;
        _boundFirst = -1;
    }

    /// <summary>Appends an instance; matrices are row-vector (v · M) as the transforms give them.</summary>
    public int Add(Matrix4x4 mvp, Matrix4x4 model, Matrix4x4 normal, Vector4 color)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        // A row-vector matrix's rows are the columns GLSL multiplies with: its bytes are the column-major form.
        _items[Count] = new InstanceData
        {
            Mvp = mvp,
            Model = model,
            Normal0 = new Vector3(normal.M11, normal.M12, normal.M13),
            Normal1 = new Vector3(normal.M21, normal.M22, normal.M23),
            Normal2 = new Vector3(normal.M31, normal.M32, normal.M33),
            Color = color,
        };
        return Count++;
    }

    public Matrix4x4 Model(int instance) => _items[instance].Model;

    public Matrix4x4 Mvp(int instance) => _items[instance].Mvp;

    public Vector4 Color(int instance) => _items[instance].Color;

    /// <summary>Copies the instances added since the last upload to the GPU.</summary>
    public unsafe void Upload()
    {
        if (Count == _uploaded || !GraphicsDevice.IsAvailable)
        {
            return;
        }

        if (!_subscribed)
        {
            _subscribed = true;
            GraphicsDevice.Lost += Forget;
        }

        if (_vbo == 0 || Count > _capacity)
        {
            // A new, larger buffer takes the whole frame so far; draws already issued keep the old one's data.
            Release();
            _capacity = Math.Max(256, _items.Length);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * InstanceData.Stride, true);
            _uploaded = 0;
            _boundVao = 0;
        }

        fixed (InstanceData* items = _items)
        {
            Rlgl.UpdateVertexBuffer(_vbo, items + _uploaded, (Count - _uploaded) * InstanceData.Stride, _uploaded * InstanceData.Stride);
        }

        _uploaded = Count;
    }

    /// <summary>
    /// Points the instance attributes of the bound vertex array <paramref name="vao"/> at the
    /// instances from <paramref name="first"/> on; nothing to do when they already point there.
    /// </summary>
    public void Bind(uint vao, int first)
    {
        if (vao == _boundVao && first == _boundFirst)
        {
            return;
        }

        Rlgl.EnableVertexBuffer(_vbo);
        var offset = first * InstanceData.Stride;
        for (var i = 0; i < 4; i++)
        {
            Attribute(FirstLocation + i, 4, offset + (i * 16));
            Attribute(FirstLocation + 4 + i, 4, offset + 64 + (i * 16));
        }

        for (var i = 0; i < 3; i++)
        {
            Attribute(FirstLocation + 8 + i, 3, offset + 128 + (i * 12));
        }

        Attribute(FirstLocation + 11, 4, offset + 164);
        _boundVao = vao;
        _boundFirst = first;
    }

    /// <summary>Switches the instance attributes of the bound vertex array off again, so the mesh's array is as it was.</summary>
    public void Unbind()
    {
        if (_boundVao == 0)
        {
            return;
        }

        for (var i = 0; i < LocationCount; i++)
        {
            Rlgl.DisableVertexAttribute((uint)(FirstLocation + i));
        }

        _boundVao = 0;
        _boundFirst = -1;
    }

    public void Release()
    {
        if (_vbo != 0 && GraphicsDevice.IsAvailable)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
        }

        Forget();
    }

    private static void Attribute(int location, int size, int offset)
    {
        var index = (uint)location;
        Rlgl.SetVertexAttribute(index, size, GlFloat, false, InstanceData.Stride, offset);
        Rlgl.SetVertexAttributeDivisor(index, 1);
        Rlgl.EnableVertexAttribute(index);
    }

    private void Forget()
    {
        // With the context gone its buffer went too.
        _vbo = 0;
        _capacity = 0;
        _uploaded = 0;
        _boundVao = 0;
        _boundFirst = -1;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct InstanceData
    {
        public const int Stride = 180;

        public Matrix4x4 Mvp;
        public Matrix4x4 Model;
        public Vector3 Normal0;
        public Vector3 Normal1;
        public Vector3 Normal2;
        public Vector4 Color;
    }
}

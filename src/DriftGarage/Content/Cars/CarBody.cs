using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Cars;

/// <summary>
/// A generated car body: the mesh (submeshes as <see cref="CarSubmesh"/>), its texture layout,
/// where the wheels go and the overall size. Built by <see cref="CarBodyBuilder"/>.
/// </summary>
public sealed class CarBody
{
    private readonly CarChart[][] _triangleCharts;
    private readonly float[] _stationZ;
    private readonly float[] _topAlong;

    internal CarBody(
        CarShape shape,
        Mesh mesh,
        CarUvLayout layout,
        CarWheelLayout wheels,
        CarChart[][] triangleCharts,
        Vector3[] headlights,
        Vector3[] taillights,
        float[] stationZ,
        float[] topAlong)
    {
        _stationZ = stationZ;
        _topAlong = topAlong;
        Shape = shape;
        Mesh = mesh;
        Layout = layout;
        Wheels = wheels;
        _triangleCharts = triangleCharts;
        HeadlightPositions = headlights;
        TaillightPositions = taillights;
    }

    public CarShape Shape { get; }

    public Mesh Mesh { get; }

    public CarUvLayout Layout { get; }

    public CarWheelLayout Wheels { get; }

    /// <summary>Box around the body and its trim (wheels excluded), in the car's frame.</summary>
    public Bounds Bounds => Mesh.Bounds;

    /// <summary>Overall width (x), height (y) and length (z) of body and trim.</summary>
    public Vector3 Dimensions => Mesh.Bounds.Size;

    /// <summary>Centres of the headlight lenses (for spot lights).</summary>
    public IReadOnlyList<Vector3> HeadlightPositions { get; }

    public IReadOnlyList<Vector3> TaillightPositions { get; }

    /// <summary>Where an underglow projector goes: under the middle of the floor, pointing down.</summary>
    public Vector3 UnderglowPosition => new(0f, Shape.SillHeight * 0.8f, (Wheels.FrontAxleZ + Wheels.RearAxleZ) * 0.5f);

    public int TriangleCount
    {
        get
        {
            var n = 0;
            for (var s = 0; s < Mesh.SubMeshCount; s++)
            {
                n += Mesh.GetIndexCount(s) / 3;
            }

            return n;
        }
    }

    /// <summary>
    /// The chart each triangle of a body or glass submesh was mapped into (index = triangle number
    /// in that submesh); lights and trim all use <see cref="CarChart.Parts"/>.
    /// </summary>
    public IReadOnlyList<CarChart> TriangleCharts(CarSubmesh submesh) => _triangleCharts[(int)submesh];

    /// <summary>The top chart's along-the-car coordinate (metres) of the cross-section at z.</summary>
    public float TopChartAlong(float z)
    {
        if (z <= _stationZ[0])
        {
            return _topAlong[0];
        }

        for (var i = 1; i < _stationZ.Length; i++)
        {
            if (z <= _stationZ[i])
            {
                var span = _stationZ[i] - _stationZ[i - 1];
                var t = span > 1e-6f ? (z - _stationZ[i - 1]) / span : 1f;
                return float.Lerp(_topAlong[i - 1], _topAlong[i], t);
            }
        }

        return _topAlong[^1];
    }
}

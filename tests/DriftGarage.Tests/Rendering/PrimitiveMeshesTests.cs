/*
 * Checks the winding, normals and UVs of the generated primitive meshes. Each name in Shapes goes
 * through Make, and every triangle of the result is tested against two outward directions: the one
 * from the origin and the one its first vertex normal gives. The plane has a test of its own
 * because it is flat and has no inside.
 */
using System.Numerics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class PrimitiveMeshesTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "cylinder"];

    private static Mesh Make(string shape) => shape switch
    {
        "box" => PrimitiveMeshes.Box(new Vector3(2f, 1f, 3f)),
        "sphere" => PrimitiveMeshes.Sphere(1.5f, 16),
        _ => PrimitiveMeshes.Cylinder(1f, 2f, 12),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFaceIsClockwiseFromOutside(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.VerticesSpan;
        var n = mesh.NormalsSpan;
        var tris = mesh.GetTrianglesSpan(0);
        Assert.True(tris.Length > 0);
        for (var t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]];
            var b = v[tris[t + 1]];
            var c = v[tris[t + 2]];

            // The engine's front faces: cross(b − a, c − a) points at the viewer, here outwards.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has a cross product near zero, whose sign would be
            // rounding noise.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var centroid = (a + b + c) / 3f;
            // The centroid serves as the outward direction, which holds only for a convex shape
            // around the origin.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(face, n[tris[t]]) > 0f, $"{shape} triangle {t / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void PlaneFacesUpWithUvAcrossIt()
    {
        var plane = PrimitiveMeshes.Plane(10f, 4f, 3);
        var v = plane.VerticesSpan;
        var tris = plane.GetTrianglesSpan(0);

        // Three segments a side give 4 × 4 = 16 vertices and 3 × 3 × 2 = 18 triangles.
        Assert.Equal(16, plane.VertexCount);
        Assert.Equal(18 * 3, tris.Length);
        for (var t = 0; t < tris.Length; t += 3)
        {
            Assert.True(Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]).Y > 0f);
        }

        Assert.Equal(new Vector3(10f, 0f, 4f), plane.Bounds.Size);
        Assert.Equal(Vector2.Zero, plane.UVSpan[0]);
        Assert.Equal(Vector2.One, plane.UVSpan[^1]);
    }
}

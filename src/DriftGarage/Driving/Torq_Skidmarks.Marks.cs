using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Driving;

public sealed partial class Torq_Skidmarks
{
    /// <summary>
    /// Records one skid sample of a wheel: counts a drift point when the skid is strong, stores a
    /// mark section and returns its index (the wheel passes it back as <paramref name="lastIndex"/>
    /// next time), or −1 when nothing was stored.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if ((intensity > DriftThreshold || intensity < -DriftThreshold) && !IsSettling())
        {
            DriftCheck += Boost;
            _countedInWindow = true;
            if (DriftLabel != null)
            {
                // Until the run is live the label still reads "0": showing it then flashed a
                // stray "0 DRIFT" at every short slide. It shows once it follows the count.
                if (Checker)
                {
                    DriftLabel.Enabled = true;
                }
            }
            else if (!InGarage())
            {
                Hide(BoostLabel);
            }
        }

        if (Checker && DriftLabel != null)
        {
            DriftLabel.Text = CounterText.Of(DriftCheck);
        }

        intensity = MathF.Min(intensity, 1f);

        // A broken sample (NaN from a physics blow-up) would poison the whole mesh; it leaves no mark.
        if (!(intensity >= 0f) || !IsFinite(pos) || !IsFinite(normal))
        {
            return -1;
        }

        EnsureRing();
        var ring = skidmarks!;
        var curr = ring[Slot(numMarks)];
        curr.pos = pos + (normal * groundOffset);
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = ring[Slot(lastIndex)];
            var xDir = NormalizeOrZero(Vector3.Cross(curr.pos - last.pos, normal));
            var halfWidth = xDir * (markWidth * 0.5f);
            curr.posl = curr.pos + halfWidth;
            curr.posr = curr.pos - halfWidth;
            curr.tangent = new Vector4(xDir, 1f);

            if (last.lastIndex == -1)
            {
                // The trail's first section gets its edges only now, around this section's centre:
                // the first segment has zero length and stays invisible.
                last.tangent = curr.tangent;
                last.posl = curr.pos + halfWidth;
                last.posr = curr.pos - halfWidth;
            }
        }

        numMarks++;
        updated = true;
        return numMarks - 1;
    }

    /// <summary>
    /// Rebuilds the mesh from the ring: one quad per section whose predecessor is still in the
    /// ring, in slot order. Writes into storage reused from rebuild to rebuild; the texture
    /// coordinates and triangle indices of quad k never change, so they are laid out once.
    /// </summary>
    internal void RebuildMesh()
    {
        updated = false;
        var mesh = _filter != null ? _filter.Mesh : null;
        if (mesh == null)
        {
            return;
        }

        mesh.Clear();
        EnsureRing();
        var ring = skidmarks!;
        var vertices = _vertices.AsSpan();
        var normals = _normals.AsSpan();
        var tangents = _tangents.AsSpan();
        var colors = _colors.AsSpan();
        var oldest = numMarks - ring.Length;
        var sections = Math.Min(numMarks, ring.Length);
        var v = 0;
        for (var i = 0; i < sections; i++)
        {
            var curr = ring[i];
            var lastIndex = curr.lastIndex;

            // Strictly greater: a predecessor at exactly numMarks − capacity counts as overwritten.
            if (lastIndex == -1 || lastIndex <= oldest)
            {
                continue;
            }

            var last = ring[Slot(lastIndex)];
            vertices[v] = last.posl;
            vertices[v + 1] = last.posr;
            vertices[v + 2] = curr.posl;
            vertices[v + 3] = curr.posr;
            normals[v] = last.normal;
            normals[v + 1] = last.normal;
            normals[v + 2] = curr.normal;
            normals[v + 3] = curr.normal;
            tangents[v] = last.tangent;
            tangents[v + 1] = last.tangent;
            tangents[v + 2] = curr.tangent;
            tangents[v + 3] = curr.tangent;
            var lastColor = new Color(0f, 0f, 0f, last.intensity);
            var currColor = new Color(0f, 0f, 0f, curr.intensity);
            colors[v] = lastColor;
            colors[v + 1] = lastColor;
            colors[v + 2] = currColor;
            colors[v + 3] = currColor;
            v += 4;
        }

        var quads = v / 4;
        mesh.SetVertices(vertices[..v]);
        mesh.SetNormals(normals[..v]);
        mesh.SetTangents(tangents[..v]);
        mesh.SetTriangles(_triangles.AsSpan(0, 6 * quads), 0);
        mesh.SetColors(colors[..v]);
        mesh.SetUVs(0, _uvs.AsSpan(0, v));
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int Slot(int index)
    {
        // The ring is 1024 long unless configured otherwise: a mask then, not a division.
        if (_slotMask >= 0)
        {
            return index & _slotMask;
        }

        var slot = index % skidmarks!.Length;
        return slot < 0 ? slot + skidmarks.Length : slot;
    }

    private void EnsureRing()
    {
        if (skidmarks == null || skidmarks.Length == 0)
        {
            if (maxMarks < 1)
            {
                Log.Warning($"A skid-mark ring of {maxMarks} sections is impossible; using 1.");
                maxMarks = 1;
            }

            skidmarks = new markSection[maxMarks];
            for (var i = 0; i < skidmarks.Length; i++)
            {
                skidmarks[i] = new markSection();
            }
        }

        var vertexCount = 4 * skidmarks.Length;
        if (_vertices.Length != vertexCount)
        {
            _vertices = new Vector3[vertexCount];
            _normals = new Vector3[vertexCount];
            _tangents = new Vector4[vertexCount];
            _colors = new Color[vertexCount];
            _uvs = new Vector2[vertexCount];
            _triangles = new int[6 * skidmarks.Length];
            for (var k = 0; k < skidmarks.Length; k++)
            {
                var v = 4 * k;
                _uvs[v] = new Vector2(0f, 0f);
                _uvs[v + 1] = new Vector2(1f, 0f);
                _uvs[v + 2] = new Vector2(0f, 1f);
                _uvs[v + 3] = new Vector2(1f, 1f);
                var t = 6 * k;
                _triangles[t] = v;
                _triangles[t + 1] = v + 2;
                _triangles[t + 2] = v + 1;
                _triangles[t + 3] = v + 2;
                _triangles[t + 4] = v + 3;
                _triangles[t + 5] = v + 1;
            }
        }

        var length = skidmarks.Length;
        _slotMask = (length & (length - 1)) == 0 ? length - 1 : -1;
    }
}

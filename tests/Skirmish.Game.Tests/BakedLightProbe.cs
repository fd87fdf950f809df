using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

/// <summary>Reads drawn baked light back the way the world shader does: vertex colour times the light map.</summary>
internal static class BakedLightProbe
{
    /// <summary>
    /// The baked (sun, sky, lamp) at a point on a surface facing <paramref name="normal"/>, 0..255 each (lamp: the
    /// lamps' share, no longer inverted); null when no triangle of the meshes holds the point.
    /// </summary>
    public static (int sun, int sky, int lamp)? At(IEnumerable<MeshRenderer> renderers, Vector3 point, Vector3 normal)
    {
        foreach (var r in renderers)
            if (At(r.mesh!, r.lightmap?.image, point, normal) is { } found) return found;
        return null;
    }

    public static (int sun, int sky, int lamp)? At(Mesh m, Image? lightmap, Vector3 point, Vector3 normal)
    {
        var v = m.vertices;
        for (var t = 0; t < m.triangleCount; t++)
        {
            var (a, b, c) = (m.triangles[t * 3], m.triangles[t * 3 + 1], m.triangles[t * 3 + 2]);
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-12f) continue;
            face = Vector3.Normalize(face);
            if (Vector3.Dot(face, normal) < 0.9f || MathF.Abs(Vector3.Dot(point - v[a], face)) > 1e-3f) continue;
            if (!Inside(v[a], v[b], v[c], point, face, out var w)) continue;
            var colour = Mix(m.colors, a, b, c, w);
            var light = Vector4.One * 255f;
            if (m.uv2 != null && lightmap != null) light = MapLightmap.Sample(lightmap, m.uv2[a] * w.X + m.uv2[b] * w.Y + m.uv2[c] * w.Z);
            var baked = colour * light / 255f;
            return ((int)MathF.Round(baked.X), (int)MathF.Round(baked.Y), 255 - (int)MathF.Round(baked.Z));
        }
        return null;
    }

    private static Vector4 Mix(Color32[]? colours, int a, int b, int c, Vector3 w)
    {
        if (colours == null) return Vector4.One * 255f;
        static Vector4 V(Color32 k) => new(k.r, k.g, k.b, k.a);
        return V(colours[a]) * w.X + V(colours[b]) * w.Y + V(colours[c]) * w.Z;
    }

    private static bool Inside(Vector3 a, Vector3 b, Vector3 c, Vector3 p, Vector3 n, out Vector3 weights)
    {
        var area = Vector3.Dot(Vector3.Cross(b - a, c - a), n);
        var wa = Vector3.Dot(Vector3.Cross(c - b, p - b), n) / area;
        var wb = Vector3.Dot(Vector3.Cross(a - c, p - c), n) / area;
        var wc = 1f - wa - wb;
        weights = new Vector3(wa, wb, wc);
        const float slack = -1e-4f;
        return wa >= slack && wb >= slack && wc >= slack;
    }
}

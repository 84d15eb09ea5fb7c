using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Tests.Support;

/// <summary>Where a ray crosses a mesh's faces: what the tests hold the renderer's shortcuts against.</summary>
public static class MeshRays
{
    /// <summary>
    /// The distances along <paramref name="dir"/> (of unit length for distances in world units) from
    /// <paramref name="origin"/> at which the ray crosses a face of <paramref name="mesh"/> placed by
    /// <paramref name="world"/>, either way round; faces the ray runs along (below <paramref name="parallel"/>) are passed over.
    /// </summary>
    public static IEnumerable<float> Crossings(MeshData mesh, Matrix4x4 world, Vector3 origin, Vector3 dir, float parallel = 1e-9f)
    {
        var v = mesh.Vertices;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = Vector3.Transform(v[mesh.Indices[t]], world);
            var e1 = Vector3.Transform(v[mesh.Indices[t + 1]], world) - a;
            var e2 = Vector3.Transform(v[mesh.Indices[t + 2]], world) - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < parallel) continue;
            var s = (origin - a) / det;
            float u = Vector3.Dot(s, p);
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q);
            if (w < 0f || u + w > 1f) continue;
            float at = Vector3.Dot(e2, q);
            if (at > 0f) yield return at;
        }
    }

    /// <summary>Whether the ray meets any face of the placed mesh ahead of its origin (the first one found will do).</summary>
    public static bool Hits(MeshData mesh, in Matrix4x4 world, Vector3 origin, Vector3 dir, float parallel = 1e-9f) =>
        Crossings(mesh, world, origin, dir, parallel).Any();
}

/*
 * Answers ray queries against sphere, box and mesh shapes, and moves free-flying bodies by
 * velocity and spin. Colliders and bodies join World.Physics in Awake and leave it in OnDestroy.
 * Raycast normalises the direction, asks each active collider for its distance and keeps the
 * nearest, with a negative value meaning a miss throughout. Step integrates each active body
 * without looking at the colliders, so bodies pass through them.
 */
using System.Numerics;

namespace Galaksi.Engine;

public struct RaycastHit
{
    public Collider Collider;
    public Node Node => Collider.Node;
    public float Distance;
    public Vector3 Point;
}

public abstract class Collider : Component
{
    public Vector3 Center;
    /// <summary>Distance along the ray to the first hit, or a negative value for a miss. Ray in world space, direction normalised.</summary>
    public abstract float Intersect(Vector3 origin, Vector3 dir, float maxDistance);

    protected internal override void Awake() => World.Physics.Add(this);
    protected internal override void OnDestroy() => World.Physics.Remove(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override float Intersect(Vector3 origin, Vector3 dir, float maxDistance)
    {
        var s = Node.LossyScale;
        // The largest axis sets the radius, so uneven scale still gives a sphere, and Abs allows
        // mirrored nodes: 0.5 at scale (1, -3, 2) gives 1.5.
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = Node.TransformPoint(Center);
        return PhysicsMath.RaySphere(origin, dir, c, r, maxDistance);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override float Intersect(Vector3 origin, Vector3 dir, float maxDistance)
    {
        // Test in the box's local frame, then measure the distance in world units.
        if (!Matrix4x4.Invert(Node.LocalToWorld, out var inv)) return -1;
        var o = Vector3.Transform(origin, inv);
        // Not renormalised, so a given t marks the same point along the ray in local and world
        // space.
        var d = Vector3.TransformNormal(dir, inv);
        var min = Center - Size / 2; var max = Center + Size / 2;
        // t0 is the latest entry and t1 the earliest exit over the three axes. Starting t0 at 0
        // rejects a box behind the ray and makes an origin inside the box hit at distance 0.
        float t0 = 0, t1 = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to these two faces misses if it starts outside them; otherwise this
            // axis sets no limit, and the division is skipped.
            if (MathF.Abs(da) < 1e-12f) { if (oa < mn || oa > mx) return -1; continue; }
            float ta = (mn - oa) / da, tb = (mx - oa) / da;
            // A ray going down the axis meets the max face first: from 2 with da -1 and faces at
            // -0.5 and 0.5, ta 2.5 and tb 1.5 swap.
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return -1;
        }
        var hitWorld = Vector3.Transform(o + d * t0, Node.LocalToWorld);
        float dist = Vector3.Distance(origin, hitWorld);
        return dist <= maxDistance ? dist : -1;
    }
}

public sealed class MeshCollider : Collider
{
    public MeshData? Mesh;
    /// <summary>
    /// Negative until the first ray makes ComputeBounds fill in the local bounding sphere.
    /// </summary>
    private float _boundRadius = -1;
    private Vector3 _boundCenter;

    public override float Intersect(Vector3 origin, Vector3 dir, float maxDistance)
    {
        var m = Mesh;
        if (m == null || m.Indices.Length < 3) return -1;
        if (_boundRadius < 0) ComputeBounds(m);
        var world = Node.LocalToWorld;
        var s = Node.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        // Cheap rejection before the triangle loop. RaySphere also misses when the origin is
        // inside and the exit lies beyond maxDistance, so the second test keeps short rays that
        // start inside.
        if (PhysicsMath.RaySphere(origin, dir, Vector3.Transform(_boundCenter, world), _boundRadius * scale, maxDistance) < 0
            && Vector3.Distance(origin, Vector3.Transform(_boundCenter, world)) > _boundRadius * scale) return -1;
        if (!Matrix4x4.Invert(world, out var inv)) return -1;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        float best = float.MaxValue;
        var v = m.Vertices; var idx = m.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            float t = PhysicsMath.RayTriangle(o, d, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            if (t >= 0 && t < best) best = t;
        }
        if (best == float.MaxValue) return -1;
        float dist = Vector3.Distance(origin, Vector3.Transform(o + d * best, world));
        return dist <= maxDistance ? dist : -1;
    }

    private void ComputeBounds(MeshData m)
    {
        var c = Vector3.Zero;
        foreach (var p in m.Vertices) c += p;
        // The mean vertex need not give the tightest sphere, but the farthest vertex as radius
        // encloses them all. Max avoids a NaN centre when there are no vertices.
        c /= Math.Max(1, m.Vertices.Length);
        float r = 0;
        foreach (var p in m.Vertices) r = MathF.Max(r, Vector3.Distance(p, c));
        _boundCenter = c; _boundRadius = r;
    }
}

/// <summary>
/// A body that flies and spins. It integrates in its parent's frame, so debris of an object attached to the
/// moving camera keeps flying in view instead of being left behind.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public float Drag = 0.5f;
    public float AngularDrag = 0.3f;
    public Vector3 Velocity;
    /// <summary>
    /// Radians per second; Step converts to degrees for RotateSelf.
    /// </summary>
    public Vector3 AngularVelocity;

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> with a force that falls off linearly to zero at
    /// <paramref name="radius"/>; applied as a continuous force over one fixed step.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius)
    {
        var pos = Node.Position;
        var delta = pos - center;
        float dist = delta.Length();
        if (radius > 0 && dist > radius) return;
        // Distance 2 in radius 8 gives 0.75. A radius of zero or less turns off both the range
        // check and the falloff.
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = dist > 1e-5f ? delta / dist : Vector3.UnitY;
        var worldDv = dir * (force * falloff * TimeState.FixedStep / MathF.Max(1e-4f, Mass));
        var parent = Node.Parent;
        // A parent with no size (a meteor before its first growth step) has no inverse: push in world terms then.
        if (parent != null && Matrix4x4.Invert(parent.LocalToWorld, out var inv))
        {
            var local = Vector3.TransformNormal(worldDv, inv);
            // One NaN or infinite component makes the sum non-finite, so this single test covers
            // all three before Velocity is touched.
            Velocity += float.IsFinite(local.X + local.Y + local.Z) ? local : worldDv;
        }
        else Velocity += worldDv;
        // Off-centre pushes spin the piece.
        AngularVelocity += new Vector3(dir.Z, dir.X, dir.Y) * (force * falloff * 0.02f);
    }

    internal void Step(float dt)
    {
        // Damping comes before the move, so the slowed velocity is used at once. Drag 0.5 over
        // 0.02 s keeps 0.99 of it; the clamp makes a large drag or step stop the body, not reverse
        // it.
        Velocity *= MathF.Max(0, 1f - Drag * dt);
        AngularVelocity *= MathF.Max(0, 1f - AngularDrag * dt);
        Node.LocalPosition += Velocity * dt;
        if (AngularVelocity.LengthSquared() > 1e-8f)
            Node.RotateSelf(AngularVelocity * dt * MathX.Rad2Deg);
    }

    protected internal override void Awake() => World.Physics.Add(this);
    protected internal override void OnDestroy() => World.Physics.Remove(this);
}

public static class PhysicsMath
{
    /// <summary>
    /// Needs d of unit length, as the quadratic drops its d·d term. From 5 units away straight at
    /// radius 1, b is -5, cc 24 and disc 1, so t is 4. An origin inside gets the exit distance,
    /// where BoxCollider gives 0.
    /// </summary>
    public static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return -1;
        float s = MathF.Sqrt(disc);
        float t = -b - s;
        if (t < 0) t = -b + s;
        if (t < 0 || t > maxDistance) return -1;
        return t;
    }

    /// <summary>
    /// Möller–Trumbore test: u and v weigh b and c, and the point is inside when neither is
    /// negative and their sum is at most 1. Either sign of det passes, so both faces can be hit; t
    /// counts lengths of d, which need not be normalised.
    /// </summary>
    public static float RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return -1;
        float inv = 1f / det;
        var t0 = o - a;
        float u = Vector3.Dot(t0, p) * inv;
        if (u < 0 || u > 1) return -1;
        var q = Vector3.Cross(t0, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return -1;
        float t = Vector3.Dot(e2, q) * inv;
        return t >= 0 ? t : -1;
    }
}

public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);
    /// <summary>
    /// Without the Contains check, a body added twice would be integrated twice per step.
    /// </summary>
    internal void Add(RigidBody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Remove(RigidBody b) => _bodies.Remove(b);
    internal void Clear() { _colliders.Clear(); _bodies.Clear(); }

    /// <summary>The nearest active collider along the ray within <paramref name="maxDistance"/>, of those <paramref name="only"/> accepts.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Func<Collider, bool>? only = null)
    {
        hit = default;
        var dir = MathX.SafeNormalize(direction);
        if (dir == Vector3.Zero) return false;
        float best = float.MaxValue;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled || (only != null && !only(c))) continue;
            float t = c.Intersect(origin, dir, maxDistance);
            // Strictly less, so at equal distances the collider registered first wins.
            if (t >= 0 && t < best) { best = t; hit.Collider = c; }
        }
        if (hit.Collider == null) return false;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        return true;
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsActiveAndEnabled) b.Step(dt);
        }
    }
}

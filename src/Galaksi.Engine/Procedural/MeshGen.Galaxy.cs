using System.Numerics;

namespace Galaksi.Engine.Procedural;

/// <summary>One way a spiral galaxy may be built: its number of arms, the steps along each arm, and the share of
/// the room between neighbouring arms an arm covers.</summary>
public readonly record struct SpiralArms(int Count, int Steps, float Fill);

/// <summary>
/// The shape and colours of a spiral galaxy (<see cref="MeshGen.SpiralGalaxy"/>). Ranges are (low, high): a seed
/// picks each value between them. Sizes are shares of the disc's radius, the bulge's height and the arms' root a
/// share of the bulge's radius; angles are in degrees. Colours are linear RGB: <see cref="Centre"/> at the middle,
/// <see cref="Core"/> in the bulge and the inner arms, across an arm from its edge <see cref="ArmEdge"/>,
/// <see cref="Arm"/> and <see cref="ArmCrest"/>, with <see cref="Knots"/> where stars are born.
/// </summary>
public sealed record SpiralGalaxyLook
{
    /// <summary>The choices of arms, one picked with equal chance.</summary>
    public required SpiralArms[] Arms { get; init; }
    /// <summary>How steeply the arms wind outwards.</summary>
    public required (float Low, float High) PitchDegrees { get; init; }
    public required (float Low, float High) BulgeRadius { get; init; }
    public required (float Low, float High) BulgeHeight { get; init; }
    /// <summary>Where the arms start, as a share of the bulge's radius.</summary>
    public required float ArmRoot { get; init; }
    /// <summary>Where the arms end, as a share of the disc's radius.</summary>
    public required float ArmReach { get; init; }
    /// <summary>How far each arm may turn from an even spread, in radians.</summary>
    public required float ArmTurn { get; init; }
    /// <summary>Each arm's width as a factor of the shared one.</summary>
    public required (float Low, float High) ArmWidth { get; init; }
    /// <summary>How far the disc bends out of its plane at the rim.</summary>
    public required (float Low, float High) Warp { get; init; }
    public required Vector3 Centre { get; init; }
    public required Vector3 Core { get; init; }
    public required Vector3 ArmCrest { get; init; }
    public required Vector3 Arm { get; init; }
    public required Vector3 ArmEdge { get; init; }
    public required Vector3 Knots { get; init; }
}

public static partial class MeshGen
{
    private const int ArmAcross = 9;
    private const int BulgeRings = 7;
    private const int BulgeSegments = 36;

    /// <summary>
    /// Spiral galaxy in the XZ plane, shaped as <paramref name="look"/> says: logarithmic arms as soft-edged ribbons
    /// plus a lens-shaped central bulge (a dome above and below). The arms carry a gentle warp and noise in y so the
    /// disc reads as 3D when tilted. Vertex colours are RGBA bytes: the core colour in the middle, the arm colours
    /// with star-forming knots and a darker dust lane on the inner edge, alpha fading to 0 at every edge; meant for
    /// additive or alpha blending without lighting. The triangles double as the surface for placing star systems
    /// (the core overlaps the arm roots). Arms and the mid-plane core face +y, the lower dome faces -y: draw without
    /// back-face culling. About 4,500 triangles for four arms of 48 steps.
    /// </summary>
    public static MeshData SpiralGalaxy(SpiralGalaxyLook look, int seed, float radius)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(radius, 0f);
        ArgumentOutOfRangeException.ThrowIfZero(look.Arms.Length);
        var rng = new ProcRng(seed, 0x6A1A);
        var choice = look.Arms[rng.Range(0, look.Arms.Length)];
        int arms = choice.Count;
        int steps = choice.Steps;
        float pitch = rng.Range(look.PitchDegrees.Low, look.PitchDegrees.High) * (MathF.PI / 180f);
        float k = MathF.Tan(pitch);
        float bulgeR = radius * rng.Range(look.BulgeRadius.Low, look.BulgeRadius.High);
        float r0 = bulgeR * look.ArmRoot;
        float rEnd = radius * look.ArmReach;
        float fill = choice.Fill;
        float spin = rng.Range(0f, MathF.Tau);
        float warpAmp = radius * rng.Range(look.Warp.Low, look.Warp.High);
        float warpPhase = rng.Range(0f, MathF.Tau);
        int nseed = rng.NextInt();

        var verts = new List<Vector3>(arms * (steps + 1) * ArmAcross + 2 * (BulgeRings * BulgeSegments + 1));
        var cols = new List<byte>(verts.Capacity * 4);
        var idx = new List<int>(8192);

        float Warp(float x, float z)
        {
            float rr = MathF.Sqrt(x * x + z * z) / radius;
            float ang = MathF.Atan2(z, x);
            return warpAmp * rr * rr * MathF.Sin(ang - warpPhase)
                   + radius * 0.012f * Noise.Gradient(x * 3f / radius, z * 3f / radius, nseed) * MathF.Min(1f, rr * 3f);
        }

        void AddColor(Vector3 c, float a)
        {
            cols.Add(ToByte(c.X)); cols.Add(ToByte(c.Y)); cols.Add(ToByte(c.Z)); cols.Add(ToByte(a));
        }

        // Arms: ribbons that follow r = r0 * e^(k * theta), sampled at a constant angular step.
        float lnSpan = MathF.Log(rEnd / r0);
        for (int arm = 0; arm < arms; arm++)
        {
            float armPhase = spin + arm * MathF.Tau / arms + rng.Range(-look.ArmTurn, look.ArmTurn);
            float widthJitter = rng.Range(look.ArmWidth.Low, look.ArmWidth.High);
            int armSeed = rng.NextInt();
            int baseV = verts.Count;
            for (int s = 0; s <= steps; s++)
            {
                float t = s / (float)steps;
                float r = r0 * MathF.Exp(t * lnSpan);
                float theta = armPhase + t * lnSpan / k + 0.18f * Noise.Gradient(t * 6f, 0.5f, armSeed);
                var radial = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
                var circ = new Vector2(-radial.Y, radial.X);
                var tangent = Vector2.Normalize(radial * k + circ);
                var across = new Vector2(-tangent.Y, tangent.X);
                // Local spacing between neighbouring arms measured across the arm; 'fill' of it is covered.
                float spacing = MathF.Tau * r * MathF.Sin(pitch) / arms;
                float taperIn = Smooth(0f, 0.10f, t);
                float taperOut = 1f - 0.6f * Smooth(0.75f, 1f, t);
                float clump = 1f + 0.2f * Noise.Gradient(t * 9f, 3.7f, armSeed + 1);
                float half = 0.5f * fill * spacing * widthJitter * clump * (0.4f + 0.6f * taperIn) * taperOut;
                half = MathF.Max(half, radius * 0.012f);
                var centre = radial * r;
                float along = Smooth(0f, 0.14f, t) * (1f - Smooth(0.82f, 1f, t));
                float knots = MathF.Max(0f, Noise.Gradient(t * 26f, 1.3f, armSeed + 2) * 2.2f - 0.3f) * Smooth(0.15f, 0.35f, t);
                float sparkle = 0.7f + 0.6f * (0.5f + 0.5f * Noise.Gradient(t * 17f, 9.1f, armSeed + 5));
                float heat = 1f - Smooth(0.04f, 0.4f, t);
                for (int j = 0; j < ArmAcross; j++)
                {
                    float o = j / (float)(ArmAcross - 1) * 2f - 1f;
                    float edgeWobble = 0.14f * Noise.Gradient(t * 14f, o * 2f, armSeed + 3);
                    var p = centre + across * (o * half * (1f + edgeWobble * MathF.Abs(o)));
                    float y = Warp(p.X, p.Y) + (1f - o * o) * radius * 0.008f * Noise.Gradient(t * 11f, 7.1f, armSeed + 4);
                    verts.Add(new Vector3(p.X, y, p.Y));
                    // 'across' points towards the galaxy centre: the concave inner edge ends sharply behind a dust lane,
                    // the outer edge fades out gradually.
                    float profile = o >= 0 ? MathF.Pow(1f - o * o, 0.7f) : MathF.Pow(1f - o * o, 1.5f);
                    float dust = 1f - 0.55f * MathF.Exp(-(o - 0.55f) * (o - 0.55f) / 0.03f) * (1f - heat);
                    float core = 1f - MathF.Abs(o);
                    var c = Vector3.Lerp(look.ArmEdge, look.Arm, Smooth(0f, 0.6f, core));
                    c = Vector3.Lerp(c, look.ArmCrest, Smooth(0.5f, 1f, core) * 0.7f);
                    c = Vector3.Lerp(c, look.Knots, MathF.Min(1f, knots * core) * 0.6f);
                    c = Vector3.Lerp(c, look.Core, heat * (0.6f + 0.4f * core));
                    float a = profile * dust * along * sparkle * (0.55f + 0.45f * heat) * (1f + 0.4f * knots * core);
                    if (j == 0 || j == ArmAcross - 1) a = 0f;
                    AddColor(c, MathF.Min(1f, a));
                }
            }
            for (int s = 0; s < steps; s++)
            {
                for (int j = 0; j < ArmAcross - 1; j++)
                {
                    int a = baseV + s * ArmAcross + j, b = a + 1, c = a + ArmAcross, d = c + 1;
                    // Seen from +y (x right, z down the screen) 'across' points to the right of travel: a, b, d, c is counter-clockwise.
                    Quad(idx, a, b, d, c);
                }
            }
        }

        // Bulge: two domes sharing their rim (no shared vertices, so each keeps its own normals).
        float bulgeH = bulgeR * rng.Range(look.BulgeHeight.Low, look.BulgeHeight.High);
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? 1f : -1f;
            int centreV = verts.Count;
            verts.Add(new Vector3(0, sign * bulgeH, 0));
            AddColor(look.Centre, 1f);
            for (int ri = 1; ri <= BulgeRings; ri++)
            {
                float rho = ri / (float)BulgeRings;
                for (int sj = 0; sj < BulgeSegments; sj++)
                {
                    float a = sj / (float)BulgeSegments * MathF.Tau;
                    float rr = bulgeR * rho * (1f + 0.06f * Noise.Gradient(MathF.Cos(a) * 2f, MathF.Sin(a) * 2f, nseed + 9) * rho);
                    float x = MathF.Cos(a) * rr, z = MathF.Sin(a) * rr;
                    float h = bulgeH * MathF.Pow(1f - rho * rho, 1.4f);
                    verts.Add(new Vector3(x, sign * h + Warp(x, z) * rho * rho, z));
                    var c = Vector3.Lerp(look.Centre, look.Core, Smooth(0f, 0.8f, rho));
                    float al = ri == BulgeRings ? 0f : MathF.Pow(1f - rho, 1.7f);
                    AddColor(c, al);
                }
            }
            for (int sj = 0; sj < BulgeSegments; sj++)
            {
                int s1 = (sj + 1) % BulgeSegments;
                int a = centreV + 1 + sj, b = centreV + 1 + s1;
                // Angle grows from +x towards +z, which is clockwise seen from +y: reverse for the upper dome.
                if (side == 0) { idx.Add(centreV); idx.Add(b); idx.Add(a); }
                else { idx.Add(centreV); idx.Add(a); idx.Add(b); }
            }
            for (int ri = 1; ri < BulgeRings; ri++)
            {
                int row = centreV + 1 + (ri - 1) * BulgeSegments, next = row + BulgeSegments;
                for (int sj = 0; sj < BulgeSegments; sj++)
                {
                    int s1 = (sj + 1) % BulgeSegments;
                    int a = row + sj, b = row + s1, c = next + sj, d = next + s1;
                    if (side == 0) Quad(idx, a, b, d, c);
                    else Quad(idx, a, c, d, b);
                }
            }
        }

        // A flat core disc in the mid-plane: the domes alone are a hollow shell whose centre looks dim when the galaxy
        // is seen at a low angle, this keeps the middle of the bulge the brightest spot from every side.
        {
            int centreV = verts.Count;
            verts.Add(new Vector3(0, Warp(0, 0), 0));
            AddColor(look.Centre, 1f);
            const int rings = 5;
            for (int ri = 1; ri <= rings; ri++)
            {
                float rho = ri / (float)rings;
                for (int sj = 0; sj < BulgeSegments; sj++)
                {
                    float a = (sj + 0.5f * (ri & 1)) / BulgeSegments * MathF.Tau;
                    float x = MathF.Cos(a) * bulgeR * 1.15f * rho, z = MathF.Sin(a) * bulgeR * 1.15f * rho;
                    verts.Add(new Vector3(x, Warp(x, z), z));
                    AddColor(Vector3.Lerp(look.Centre, look.Core, rho), ri == rings ? 0f : MathF.Pow(1f - rho, 2.2f));
                }
            }
            for (int sj = 0; sj < BulgeSegments; sj++)
            {
                idx.Add(centreV); idx.Add(centreV + 1 + (sj + 1) % BulgeSegments); idx.Add(centreV + 1 + sj);
            }
            for (int ri = 1; ri < rings; ri++)
            {
                int row = centreV + 1 + (ri - 1) * BulgeSegments, next = row + BulgeSegments;
                for (int sj = 0; sj < BulgeSegments; sj++)
                {
                    int s1 = (sj + 1) % BulgeSegments;
                    Quad(idx, row + sj, row + s1, next + s1, next + sj);
                }
            }
        }

        var vArr = verts.ToArray();
        var iArr = idx.ToArray();
        // Wide arm tips and edge wobble can poke past the nominal radius; pull the disc back inside it.
        float reach = 0f;
        foreach (var v in vArr) reach = MathF.Max(reach, v.X * v.X + v.Z * v.Z);
        reach = MathF.Sqrt(reach);
        if (reach > radius)
        {
            float f = radius / reach;
            for (int i = 0; i < vArr.Length; i++) vArr[i] = new Vector3(vArr[i].X * f, vArr[i].Y, vArr[i].Z * f);
        }
        var uv = new Vector2[vArr.Length];
        for (int i = 0; i < vArr.Length; i++)
            uv[i] = new Vector2(vArr[i].X / radius * 0.5f + 0.5f, vArr[i].Z / radius * 0.5f + 0.5f);
        return new MeshData
        {
            Vertices = vArr,
            Indices = iArr,
            Normals = SmoothNormals(vArr, iArr),
            TexCoords = uv,
            Colors = cols.ToArray(),
            Name = $"galaxy{seed}",
        };
    }

    /// <summary>Total triangle area of a mesh (for the galaxy: the surface available for placing systems).</summary>
    public static float SurfaceArea(MeshData mesh)
    {
        double sum = 0;
        var v = mesh.Vertices;
        var ix = mesh.Indices;
        for (int t = 0; t + 2 < ix.Length; t += 3)
            sum += Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]).Length() * 0.5;
        return (float)sum;
    }

    private static void Quad(List<int> idx, int a, int b, int c, int d)
    {
        idx.Add(a); idx.Add(b); idx.Add(c);
        idx.Add(a); idx.Add(c); idx.Add(d);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

using System.Numerics;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The frame's glowing balls (stars) drawn as instances, all in one draw. The stars' shader shades each pixel as
/// the true sphere its view ray meets, so of a sphere mesh only its outline and its depth ever showed, at the cost
/// of hundreds of triangles a ball (half of them on the far side) that the drawing thread sets up one by one and the
/// software renderer shades block by block, a block again for every facet that crosses it. Here each ball is an
/// octagon facing the eye, just wide enough to hold the ball's outline, and the shader keeps the pixels whose ray
/// meets the ball and gives them the ball's own depth: the outline is round at any size, and where balls cross,
/// they cross as balls.
/// </summary>
internal sealed class StarInstances : MeshInstances<StarInstances.Instance>
{
    // The octagon lies in the plane of the circle where the eye's rays graze the ball (all the eye sees of a ball
    // lies within that circle), each vertex given as its place about the middle in the circle's radii. From inside
    // a ball there is nothing to see of it, as the sphere's inner faces were culled: the octagon shrinks away.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in vec4 instanceSphere;
        layout(location = 9) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 viewPos;
        out vec3 fragPosition;
        flat out vec3 fragCentre;
        flat out float fragRadius;
        flat out vec4 colDiffuse;
        void main()
        {
            vec3 c = instanceSphere.xyz;
            float r = instanceSphere.w;
            vec3 toEye = viewPos - c;
            float d = max(length(toEye), 1e-20);
            vec3 w = toEye / d;
            vec3 u = normalize(cross(abs(w.y) < 0.9 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0), w));
            vec3 v = cross(w, u);
            float towards = min(r / d, 1.0);
            vec3 world = c + r * (towards * w + sqrt(1.0 - towards * towards) * (vertexPosition.x * u + vertexPosition.y * v));
            fragPosition = world;
            fragCentre = c;
            fragRadius = r;
            colDiffuse = instanceColor;
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// The stars' shader, its colour from the instance, made to keep only the pixels whose ray meets the ball and to
    /// give each the depth of the point it meets; null where the shader's text is not what is looked for.
    /// </summary>
    internal static string? FragmentShader()
    {
        string f = Shaders.StarFragment;
        (string Find, string With)[] edits =
        {
            ("uniform vec4 colDiffuse;", "flat in vec4 colDiffuse;\nuniform mat4 viewProjection;"),
            ("float mu = sqrt(max(0.0, 1.0 - off2));", "if (off2 > 1.0) discard;\n    float mu = sqrt(max(0.0, 1.0 - off2));"),
            ("finalColor = vec4(col, 1.0);",
                "finalColor = vec4(col, 1.0);\n    vec4 met = viewProjection * vec4(viewPos + dir * (along - mu * r), 1.0);\n    gl_FragDepth = 0.5 + 0.5 * met.z / met.w;"),
        };
        foreach (var (find, with) in edits)
        {
            int at = f.IndexOf(find, StringComparison.Ordinal);
            if (at < 0 || f.IndexOf(find, at + 1, StringComparison.Ordinal) >= 0) return null;
            f = f.Replace(find, with);
        }
        return f;
    }

    /// <summary>
    /// The octagon, each vertex (x, y, 0) in the radii of the circle it holds: the circle touches the middle of each
    /// side. Wound counter-clockwise as the eye sees it.
    /// </summary>
    internal static MeshData Octagon()
    {
        const int sides = 8;
        float reach = 1f / MathF.Cos(MathF.PI / sides);
        var v = new Vector3[sides];
        for (int j = 0; j < sides; j++)
        {
            float a = MathF.Tau * (j + 0.5f) / sides;
            v[j] = new Vector3(MathF.Cos(a) * reach, MathF.Sin(a) * reach, 0f);
        }
        // A middle square and four corners: short inner edges, so few blocks are shaded twice.
        return new MeshData { Vertices = v, Indices = [0, 2, 4, 0, 4, 6, 0, 1, 2, 2, 3, 4, 4, 5, 6, 6, 7, 0], Name = "star octagon" };
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Instance
    {
        /// <summary>The ball's centre and radius.</summary>
        public Vector4 Sphere;
        public Vector4 Color;
    }

    public readonly int ViewPosLoc, TimeLoc;

    public StarInstances()
    {
        if (FragmentShader() is not { } fragment || !Start(Raylib.LoadShaderFromMemory(VertexShader, fragment))) return;
        ViewPosLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        TimeLoc = Raylib.GetShaderLocation(_shader, "time");
    }

    protected override uint FirstAttrib => 8;

    private static readonly (int, uint, int, int)[] Buffers = { (0, 0, 3, GlFloat) };
    protected override (int Buffer, uint Location, int Size, int Type)[] MeshBuffers => Buffers;

    /// <summary>A ball drawn with <paramref name="octagon"/> (<see cref="Octagon"/>, uploaded) about <paramref name="centre"/>, in <paramref name="color"/>.</summary>
    public void Add(Mesh octagon, Vector3 centre, float radius, Raylib_cs.Color color)
    {
        // The colour goes in as the per-mesh path gave it, a byte a channel.
        Add(octagon, new Instance { Sphere = new Vector4(centre, radius), Color = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f) });
    }
}

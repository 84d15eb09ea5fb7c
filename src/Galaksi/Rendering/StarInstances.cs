using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The frame's glowing balls (stars) drawn as instances, a draw for each mesh: a full galaxy shows a hundred stars.
/// The shading is the stars' own shader, fed the same model matrix and colour per ball as before, so the picture is
/// the same.
/// </summary>
internal sealed class StarInstances : MeshInstances<StarInstances.Instance>
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        flat out vec3 fragCentre;
        flat out float fragRadius;
        flat out vec4 colDiffuse;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragCentre = instanceModel[3].xyz;
            fragRadius = length(mat3(instanceModel) * vertexPosition);
            colDiffuse = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    public readonly int ViewPosLoc, TimeLoc;

    public StarInstances()
    {
        if (!Start(Raylib.LoadShaderFromMemory(VertexShader, Shaders.StarFragment.Replace("uniform vec4 colDiffuse;", "flat in vec4 colDiffuse;")))) return;
        ViewPosLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        TimeLoc = Raylib.GetShaderLocation(_shader, "time");
    }

    protected override uint FirstAttrib => 8;

    private static readonly (int, uint, int, int)[] Buffers = { (0, 0, 3, GlFloat) };
    protected override (int Buffer, uint Location, int Size, int Type)[] MeshBuffers => Buffers;

    /// <summary>A ball drawn with <paramref name="mesh"/> (indexed, uploaded), <paramref name="world"/> its model matrix, in <paramref name="color"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Raylib_cs.Color color)
    {
        // A matrix's numbers in System.Numerics' order are the column-major model matrix OpenGL reads; the colour
        // goes in as the per-mesh path gave it, a byte a channel.
        Add(mesh, new Instance { Model = world, Color = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f) });
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The frame's glowing balls (stars) drawn as instances: one draw for all the balls of one mesh instead of one each.
/// The software renderer spends some 25 microseconds on the drawing thread for every draw whatever its size, and a
/// full galaxy shows a hundred stars; their matrices and colours go in one buffer instead. The shading is the stars'
/// own shader, fed the same model matrix and colour per ball as before, so the picture is the same. Balls of one
/// mesh go down nearest first, and the meshes in the order of their nearest ball, as the opaque pass draws.
/// </summary>
internal sealed unsafe class StarInstances : IDisposable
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

    /// <summary>One frame's balls, grouped by mesh: each group's instances one after the other.</summary>
    internal sealed class Frame
    {
        public Instance[] Instances = new Instance[256];
        public Mesh[] Meshes = new Mesh[8];
        public int[] Start = new int[8], Count = new int[8];
        public int Groups, Total;

        public Frame Copy() => new()
        {
            Instances = Instances[..Total], Meshes = Meshes[..Groups], Start = Start[..Groups], Count = Count[..Groups], Groups = Groups, Total = Total,
        };
    }

    private const int ModelAttrib = 8, ColorAttrib = 12, GlFloat = 0x1406;

    private Shader _shader;
    private readonly int _viewProjectionLoc;
    public readonly int ViewPosLoc, TimeLoc;
    private uint _vbo;
    private int _capacity;
    /// <summary>A vertex array per mesh (by the mesh's vertex buffer): its positions and indices, and the instances.</summary>
    private readonly Dictionary<uint, uint> _arrays = new();

    // Gathering: the balls as they come, nearest first, with the mesh each takes.
    private Instance[] _pending = new Instance[256];
    private Mesh[] _pendingMesh = new Mesh[256];
    private int _pendingCount;
    private readonly Frame _frame = new();

    public bool Ok { get; }
    public Shader Shader => _shader;

    public StarInstances()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, Shaders.StarFragment.Replace("uniform vec4 colDiffuse;", "flat in vec4 colDiffuse;"));
        if (!Shaders.Compiled(_shader)) return;
        _viewProjectionLoc = Raylib.GetShaderLocation(_shader, "viewProjection");
        ViewPosLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        TimeLoc = Raylib.GetShaderLocation(_shader, "time");
        _vbo = Rlgl.LoadVertexBuffer(null, 256 * sizeof(Instance), true);
        _capacity = 256;
        Ok = _viewProjectionLoc >= 0 && _vbo != 0;
    }

    public void Clear() => _pendingCount = 0;

    /// <summary>A ball drawn with <paramref name="mesh"/> (indexed, uploaded), <paramref name="world"/> its model matrix, in <paramref name="color"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Raylib_cs.Color color)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pendingCount * 2);
            Array.Resize(ref _pendingMesh, _pendingCount * 2);
        }
        // A matrix's numbers in System.Numerics' order are the column-major model matrix OpenGL reads; the colour
        // goes in as the per-mesh path gave it, a byte a channel.
        _pending[_pendingCount] = new Instance { Model = world, Color = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f) };
        _pendingMesh[_pendingCount++] = mesh;
    }

    public static bool Fits(Mesh mesh) => mesh.VaoId != 0 && mesh.Indices != null && mesh.VboId != null && mesh.VboId[0] != 0 && mesh.VboId[6] != 0;

    /// <summary>The balls added since <see cref="Clear"/> (written down instead when <see cref="Gl.Tape"/> is set); the draws it took.</summary>
    public int Draw()
    {
        if (_pendingCount == 0) return 0;
        var f = _frame;
        f.Groups = f.Total = 0;
        if (f.Instances.Length < _pendingCount) Array.Resize(ref f.Instances, _pendingCount);
        // Groups in the order of their nearest ball; within a group the order they came in, nearest first.
        for (int i = 0; i < _pendingCount; i++)
        {
            uint vbo = _pendingMesh[i].VboId[0];
            bool known = false;
            for (int g = 0; g < f.Groups; g++) if (f.Meshes[g].VboId[0] == vbo) { f.Count[g]++; known = true; break; }
            if (known) continue;
            if (f.Groups == f.Meshes.Length)
            {
                Array.Resize(ref f.Meshes, f.Groups * 2);
                Array.Resize(ref f.Start, f.Groups * 2);
                Array.Resize(ref f.Count, f.Groups * 2);
            }
            f.Meshes[f.Groups] = _pendingMesh[i];
            f.Count[f.Groups++] = 1;
        }
        int at = 0;
        for (int g = 0; g < f.Groups; g++) { f.Start[g] = at; at += f.Count[g]; f.Count[g] = 0; }
        for (int i = 0; i < _pendingCount; i++)
        {
            uint vbo = _pendingMesh[i].VboId[0];
            int g = 0;
            while (f.Meshes[g].VboId[0] != vbo) g++;
            f.Instances[f.Start[g] + f.Count[g]++] = _pending[i];
        }
        f.Total = _pendingCount;
        if (Gl.Tape != null) Gl.Tape.AddStars(this, f.Copy());
        else Draw(f);
        return f.Groups;
    }

    /// <summary><paramref name="f"/>'s balls with the current matrices and depth state; raylib's batch must have been flushed.</summary>
    internal void Draw(Frame f)
    {
        if (f.Total == 0) return;
        if (f.Total > _capacity)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            foreach (var vao in _arrays.Values) Rlgl.UnloadVertexArray(vao);
            _arrays.Clear();
            _capacity = Math.Max(_capacity * 2, f.Total);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Instance), true);
            Rlgl.DisableVertexBuffer();
            if (_vbo == 0) return;
        }
        fixed (Instance* p = f.Instances)
            Rlgl.UpdateVertexBuffer(_vbo, p, f.Total * sizeof(Instance), 0);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        for (int g = 0; g < f.Groups; g++)
        {
            var mesh = f.Meshes[g];
            Rlgl.EnableVertexArray(ArrayFor(mesh));
            // This group's instances begin partway into the buffer.
            Rlgl.EnableVertexBuffer(_vbo);
            int offset = f.Start[g] * sizeof(Instance);
            for (int c = 0; c < 4; c++)
                Rlgl.SetVertexAttribute((uint)(ModelAttrib + c), 4, GlFloat, false, sizeof(Instance), offset + c * 16);
            Rlgl.SetVertexAttribute(ColorAttrib, 4, GlFloat, false, sizeof(Instance), offset + 64);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, f.Count[g]);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    private uint ArrayFor(Mesh mesh)
    {
        uint key = mesh.VboId[0];
        if (_arrays.TryGetValue(key, out uint vao)) return vao;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(mesh.VboId[0]);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
        Rlgl.EnableVertexBuffer(_vbo);
        for (uint a = ModelAttrib; a <= ColorAttrib; a++)
        {
            Rlgl.SetVertexAttribute(a, 4, GlFloat, false, sizeof(Instance), 0);
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        _arrays[key] = vao;
        return vao;
    }

    /// <summary>A mesh's vertex array goes with it: its buffers' numbers may be given to another mesh later.</summary>
    public void Forget(Mesh mesh)
    {
        if (mesh.VboId != null && _arrays.Remove(mesh.VboId[0], out uint vao)) Rlgl.UnloadVertexArray(vao);
    }

    public void Dispose()
    {
        foreach (var vao in _arrays.Values) Rlgl.UnloadVertexArray(vao);
        _arrays.Clear();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (Shaders.Compiled(_shader)) Raylib.UnloadShader(_shader);
    }
}

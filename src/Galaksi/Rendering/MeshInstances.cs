using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>A frame's instanced draws as written down by <see cref="DrawTape"/>, to be made again later.</summary>
internal interface IInstanceFrame
{
    void Draw();
}

/// <summary>
/// Many bodies of one mesh in one draw. The software renderer spends some 25 microseconds on the drawing thread for
/// every draw whatever its size, and a full galaxy shows a hundred stars and a couple of hundred planets; instead
/// of a draw each, their per-body data (<typeparamref name="T"/>, read by the shader from attribute
/// <see cref="FirstAttrib"/> on) goes into one buffer, and each mesh takes one draw. A frame's bodies are gathered
/// with <see cref="Add"/> nearest first and go down a mesh at a time, in the order of each mesh's nearest body.
/// </summary>
internal abstract unsafe class MeshInstances<T> : IDisposable where T : unmanaged
{
    /// <summary>One frame's bodies, a mesh's run after the other.</summary>
    internal sealed class Frame : IInstanceFrame
    {
        public MeshInstances<T> Owner = null!;
        public T[] Instances = new T[256];
        public Mesh[] Meshes = new Mesh[8];
        public int[] Start = new int[8], Count = new int[8];
        public int Groups, Total;

        public Frame Copy() => new()
        {
            Owner = Owner, Instances = Instances[..Total], Meshes = Meshes[..Groups], Start = Start[..Groups], Count = Count[..Groups], Groups = Groups, Total = Total,
        };

        public void Draw() => Owner.Draw(this);
    }

    protected const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    protected Shader _shader;
    private int _viewProjectionLoc = -1;
    private uint _vbo;
    private int _capacity;
    /// <summary>A vertex array per mesh (by the mesh's vertex buffer): its own attributes, and the instances.</summary>
    private readonly Dictionary<uint, uint> _arrays = new();

    // Gathering: the bodies as they come, with the mesh each takes.
    private T[] _pending = new T[256];
    private Mesh[] _pendingMesh = new Mesh[256];
    private uint[] _pendingKey = new uint[256];
    private int _pendingCount;
    private readonly InstanceGroups _groups = new();
    private readonly Frame _frame = new();

    public bool Ok { get; private set; }
    public Shader Shader => _shader;

    /// <summary>The first attribute location of the per-body data: each 16 bytes of <typeparamref name="T"/> take the next.</summary>
    protected abstract uint FirstAttrib { get; }

    protected MeshInstances() => _frame.Owner = this;

    /// <summary>Takes <paramref name="shader"/> (compiled, with a "viewProjection" matrix) and makes the instance buffer; false where either fails.</summary>
    protected bool Start(Shader shader)
    {
        _shader = shader;
        if (!Shaders.Compiled(_shader)) return false;
        _viewProjectionLoc = Raylib.GetShaderLocation(_shader, "viewProjection");
        _vbo = Rlgl.LoadVertexBuffer(null, 256 * sizeof(T), true);
        _capacity = 256;
        return Ok = _viewProjectionLoc >= 0 && _vbo != 0;
    }

    public void Clear() => _pendingCount = 0;

    public bool Empty => _pendingCount == 0;

    /// <summary>A body drawn with <paramref name="mesh"/> (indexed, uploaded: see <see cref="Fits"/>).</summary>
    protected void Add(Mesh mesh, in T instance)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pendingCount * 2);
            Array.Resize(ref _pendingMesh, _pendingCount * 2);
            Array.Resize(ref _pendingKey, _pendingCount * 2);
        }
        _pending[_pendingCount] = instance;
        _pendingKey[_pendingCount] = mesh.VboId[0];
        _pendingMesh[_pendingCount++] = mesh;
    }

    /// <summary>Whether <paramref name="mesh"/> has the buffers the vertex arrays are made of (positions and indices; see <see cref="MeshBuffers"/>).</summary>
    public bool Fits(Mesh mesh)
    {
        if (mesh.VaoId == 0 || mesh.Indices == null || mesh.VboId == null || mesh.VboId[6] == 0) return false;
        foreach (var (buffer, _, _, _) in MeshBuffers) if (mesh.VboId[buffer] == 0) return false;
        return true;
    }

    /// <summary>The mesh's buffers the shader reads: raylib's buffer slot, the attribute location, its components, and their type.</summary>
    protected abstract (int Buffer, uint Location, int Size, int Type)[] MeshBuffers { get; }

    /// <summary>The bodies added since <see cref="Clear"/> (written down instead when <see cref="Gl.Tape"/> is set); the draws it took.</summary>
    public int Draw()
    {
        if (_pendingCount == 0) return 0;
        var f = _frame;
        var g = _groups;
        g.Build(_pendingKey.AsSpan(0, _pendingCount));
        if (f.Instances.Length < _pendingCount) Array.Resize(ref f.Instances, Math.Max(f.Instances.Length * 2, _pendingCount));
        if (f.Meshes.Length < g.Groups)
        {
            Array.Resize(ref f.Meshes, g.Groups);
            Array.Resize(ref f.Start, g.Groups);
            Array.Resize(ref f.Count, g.Groups);
        }
        for (int k = 0; k < g.Groups; k++)
        {
            f.Meshes[k] = _pendingMesh[g.Order[g.Start[k]]];
            f.Start[k] = g.Start[k];
            f.Count[k] = g.Count[k];
        }
        for (int i = 0; i < _pendingCount; i++) f.Instances[i] = _pending[g.Order[i]];
        f.Groups = g.Groups;
        f.Total = _pendingCount;
        if (Gl.Tape != null) Gl.Tape.AddInstances(f.Copy());
        else Draw(f);
        return f.Groups;
    }

    /// <summary>Set up what the shader needs beyond the view and projection (textures, per-frame values) before a frame's draws.</summary>
    protected virtual void BeforeDraw() { }

    /// <summary>Undo what <see cref="BeforeDraw"/> bound.</summary>
    protected virtual void AfterDraw() { }

    /// <summary><paramref name="f"/>'s bodies with the current matrices and depth state; raylib's batch must have been flushed.</summary>
    internal void Draw(Frame f)
    {
        if (f.Total == 0) return;
        if (f.Total > _capacity)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            foreach (var vao in _arrays.Values) Rlgl.UnloadVertexArray(vao);
            _arrays.Clear();
            _capacity = Math.Max(_capacity * 2, f.Total);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(T), true);
            Rlgl.DisableVertexBuffer();
            if (_vbo == 0) return;
        }
        fixed (T* p = f.Instances)
            Rlgl.UpdateVertexBuffer(_vbo, p, f.Total * sizeof(T), 0);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        BeforeDraw();
        for (int g = 0; g < f.Groups; g++)
        {
            var mesh = f.Meshes[g];
            Rlgl.EnableVertexArray(ArrayFor(mesh));
            // This run's instances begin partway into the buffer.
            Rlgl.EnableVertexBuffer(_vbo);
            PointInstances(f.Start[g] * sizeof(T));
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, f.Count[g]);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        AfterDraw();
        Rlgl.DisableShader();
    }

    /// <summary>Points the per-body attributes of the bound vertex array at the instance buffer from <paramref name="offset"/> bytes on.</summary>
    private void PointInstances(int offset)
    {
        for (int c = 0; c < sizeof(T) / 16; c++)
            Rlgl.SetVertexAttribute((uint)(FirstAttrib + c), 4, GlFloat, false, sizeof(T), offset + c * 16);
    }

    private uint ArrayFor(Mesh mesh)
    {
        uint key = mesh.VboId[0];
        if (_arrays.TryGetValue(key, out uint vao)) return vao;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        foreach (var (buffer, location, size, type) in MeshBuffers)
        {
            Rlgl.EnableVertexBuffer(mesh.VboId[buffer]);
            Rlgl.SetVertexAttribute(location, size, type, type == GlUnsignedByte, 0, 0);
            Rlgl.EnableVertexAttribute(location);
        }
        Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
        Rlgl.EnableVertexBuffer(_vbo);
        PointInstances(0);
        for (uint a = 0; a < sizeof(T) / 16; a++)
        {
            Rlgl.EnableVertexAttribute(FirstAttrib + a);
            Rlgl.SetVertexAttributeDivisor(FirstAttrib + a, 1);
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

    public virtual void Dispose()
    {
        foreach (var vao in _arrays.Values) Rlgl.UnloadVertexArray(vao);
        _arrays.Clear();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        if (Shaders.Compiled(_shader)) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}

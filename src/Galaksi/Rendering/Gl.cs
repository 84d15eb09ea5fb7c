/*
 * Forwards immediate drawing calls to raylib or records them on a tape for later replay. While
 * Gl.Tape is null a Gl method calls raylib at once; when it is set, the same method appends a
 * command to the DrawTape and makes no call. The tape keeps commands in one ordered array, and
 * data too big for a command goes to a side list or the code point buffer, with the command
 * holding its index. Replay walks the commands and makes the matching calls, so a kind of command
 * needs its recording side in Gl or DrawTape and its case in Replay to agree. Handles and
 * references are stored, not the resources behind them, so these must still be usable at replay.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Galaksi.Desktop;

/// <summary>
/// Every raylib call the frame's drawing makes goes through here. Normally each one is passed straight on; with a
/// <see cref="Tape"/> set, the calls are written down instead, so that a frame can be replayed later by a loop
/// that does nothing but make the same calls (the benchmark's bare reference measures exactly that).
/// </summary>
internal static unsafe class Gl
{
    /// <summary>When set, calls are recorded and not made.</summary>
    public static DrawTape? Tape;

    /// <summary>
    /// The colour is packed into the command's integer by the Add overload that takes a colour, and
    /// Replay takes it apart again with Unpack.
    /// </summary>
    public static void ClearBackground(RColor c) { if (Tape != null) Tape.Add(DrawTape.Op.Clear, c); else Raylib.ClearBackground(c); }
    /// <summary>
    /// Vertices wait in rlgl's batch while state such as the depth test changes at once, so
    /// geometry queued under the old state has to be flushed with this before the state is
    /// switched.
    /// </summary>
    public static void DrawRenderBatchActive() { if (Tape != null) Tape.Add(DrawTape.Op.Flush); else Rlgl.DrawRenderBatchActive(); }
    public static void MatrixMode(MatrixMode m) { if (Tape != null) Tape.Add(DrawTape.Op.MatrixMode, (int)m); else Rlgl.MatrixMode(m); }
    public static void PushMatrix() { if (Tape != null) Tape.Add(DrawTape.Op.PushMatrix); else Rlgl.PushMatrix(); }
    public static void LoadIdentity() { if (Tape != null) Tape.Add(DrawTape.Op.LoadIdentity); else Rlgl.LoadIdentity(); }
    /// <summary>
    /// The address of an in parameter can't be taken without pinning, so the matrix is copied to a
    /// local and its sixteen floats are passed from there.
    /// </summary>
    public static void MultMatrix(in Matrix4x4 m) { if (Tape != null) Tape.AddMatrix(m); else { var c = m; Rlgl.MultMatrixf((float*)&c); } }
    /// <summary>
    /// The on/off switches share the State op and differ in a plain number, 0 to 11, which the
    /// inner switch in Replay turns back into a call. A number changed here must be changed there
    /// too.
    /// </summary>
    public static void EnableDepthTest() { if (Tape != null) Tape.Add(DrawTape.Op.State, 0); else Rlgl.EnableDepthTest(); }
    public static void DisableDepthTest() { if (Tape != null) Tape.Add(DrawTape.Op.State, 1); else Rlgl.DisableDepthTest(); }
    public static void EnableDepthMask() { if (Tape != null) Tape.Add(DrawTape.Op.State, 2); else Rlgl.EnableDepthMask(); }
    public static void DisableDepthMask() { if (Tape != null) Tape.Add(DrawTape.Op.State, 3); else Rlgl.DisableDepthMask(); }
    public static void EnableBackfaceCulling() { if (Tape != null) Tape.Add(DrawTape.Op.State, 4); else Rlgl.EnableBackfaceCulling(); }
    public static void DisableBackfaceCulling() { if (Tape != null) Tape.Add(DrawTape.Op.State, 5); else Rlgl.DisableBackfaceCulling(); }
    public static void EnableColorBlend() { if (Tape != null) Tape.Add(DrawTape.Op.State, 6); else Rlgl.EnableColorBlend(); }
    public static void DisableColorBlend() { if (Tape != null) Tape.Add(DrawTape.Op.State, 7); else Rlgl.DisableColorBlend(); }
    /// <summary>Whether drawing writes colour at all (off: depth only).</summary>
    public static void ColorMask(bool on) { if (Tape != null) Tape.Add(DrawTape.Op.State, on ? 8 : 9); else Rlgl.ColorMask(on, on, on, on); }
    /// <summary>
    /// Codes 10 and 11 stand for on and off; the choice is made when recording, so Replay needs no
    /// flag.
    /// </summary>
    public static void SmoothLines(bool on) { if (Tape != null) Tape.Add(DrawTape.Op.State, on ? 10 : 11); else if (on) Rlgl.EnableSmoothLines(); else Rlgl.DisableSmoothLines(); }
    public static void SetBlendMode(BlendMode b) { if (Tape != null) Tape.Add(DrawTape.Op.Blend, (int)b); else Rlgl.SetBlendMode(b); }
    /// <summary>
    /// The cast to int keeps the bits of the id, and Replay casts back to uint, so large ids
    /// survive the trip.
    /// </summary>
    public static void SetTexture(uint id) { if (Tape != null) Tape.Add(DrawTape.Op.Texture, (int)id); else Rlgl.SetTexture(id); }
    public static void Begin(DrawMode m) { if (Tape != null) Tape.Add(DrawTape.Op.Begin, (int)m); else Rlgl.Begin(m); }
    public static void End() { if (Tape != null) Tape.Add(DrawTape.Op.End); else Rlgl.End(); }
    public static void Color4ub(byte r, byte g, byte b, byte a) { if (Tape != null) Tape.Add(DrawTape.Op.Color, new RColor(r, g, b, a)); else Rlgl.Color4ub(r, g, b, a); }
    public static void TexCoord2f(float u, float v) { if (Tape != null) Tape.Add(DrawTape.Op.TexCoord, u, v); else Rlgl.TexCoord2f(u, v); }
    public static void Vertex2f(float x, float y) { if (Tape != null) Tape.Add(DrawTape.Op.Vertex2, x, y); else Rlgl.Vertex2f(x, y); }
    public static void Vertex3f(float x, float y, float z) { if (Tape != null) Tape.Add(DrawTape.Op.Vertex3, x, y, z); else Rlgl.Vertex3f(x, y, z); }
    /// <summary>
    /// On the tape this command also marks where the 3D part stops: EndOf3D searches for it.
    /// </summary>
    public static void EndMode3D() { if (Tape != null) Tape.Add(DrawTape.Op.EndMode3D); else Raylib.EndMode3D(); }
    /// <summary>
    /// Keeps drawing to a rectangle given in pixels from the top left of a target <paramref name="targetHeight"/>
    /// pixels high. Not raylib's BeginScissorMode: on macOS that takes points and multiplies them by the display's scale.
    /// </summary>
    public static void BeginScissorMode(int x, int y, int w, int h, int targetHeight)
    {
        // Turns the top-left origin into OpenGL's bottom-left one: with y 10, h 20 and a target
        // 100 high, the box starts 100 - (10 + 20) = 70 pixels from the bottom. The tape gets the
        // converted value, so Replay must not flip it again.
        if (Tape != null) Tape.AddScissor(x, targetHeight - (y + h), w, h);
        else Scissor(x, targetHeight - (y + h), w, h);
    }

    /// <summary>The scissor box in OpenGL's terms: pixels from the bottom left.</summary>
    internal static void Scissor(int x, int fromBottom, int w, int h)
    {
        // Geometry already batched belongs to the previous clipping; without this flush it would
        // be drawn later, under the new box.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, fromBottom, w, h);
    }
    public static void EndScissorMode() { if (Tape != null) Tape.Add(DrawTape.Op.EndScissor); else Raylib.EndScissorMode(); }
    /// <summary>
    /// The tape keeps the target's struct, that is its ids and sizes, so the render texture must
    /// still be loaded when the tape is replayed.
    /// </summary>
    public static void BeginTextureMode(RenderTexture2D t) { if (Tape != null) Tape.AddTarget(t); else Raylib.BeginTextureMode(t); }
    public static void EndTextureMode() { if (Tape != null) Tape.Add(DrawTape.Op.EndTarget); else Raylib.EndTextureMode(); }
    public static void PopMatrix() { if (Tape != null) Tape.Add(DrawTape.Op.PopMatrix); else Rlgl.PopMatrix(); }

    /// <summary>Draws into framebuffer <paramref name="id"/> (0: the window's) over <paramref name="w"/> by <paramref name="h"/> pixels, keeping the matrices.</summary>
    public static void BindFramebuffer(uint id, int w, int h)
    {
        if (Tape != null) { ref var c = ref Tape.Push(DrawTape.Op.Framebuffer); c.I = (int)id; c.X = w; c.Y = h; return; }
        // Binding does not flush the batch: vertices still waiting would land in the new
        // framebuffer, so a caller flushes first if they belong to the old one. The viewport is
        // set as well because it does not follow from the binding.
        if (id == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(id);
        Rlgl.Viewport(0, 0, w, h);
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> over <paramref name="into"/> (both <paramref name="w"/>
    /// by <paramref name="h"/>), pixel for pixel; drawing then goes on in <paramref name="into"/>.
    /// </summary>
    public static void CopyFramebuffer(uint from, uint into, int w, int h)
    {
        if (Tape != null) { ref var c = ref Tape.Push(DrawTape.Op.Copy); c.I = (int)from; c.X = w; c.Y = h; c.Z = into; return; }
        Copy(from, into, w, h);
    }

    /// <summary>
    /// Does the copy for both the direct path and Replay, without looking at Tape, so a replayed
    /// copy is made and not recorded again.
    /// </summary>
    internal static void Copy(uint from, uint into, int w, int h)
    {
        const int read = 0x8CA8, draw = 0x8CA9, both = 0x8D40, colour = 0x4000;
        // What is still batched has to reach its framebuffer before the bindings change, or it
        // would be missing from the copied picture and drawn into the destination afterwards.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(read, from);
        Rlgl.BindFramebuffer(draw, into);
        // Source and destination rectangles are equal, so nothing is scaled; the mask names the
        // colour buffer alone, which leaves the destination's depth as it was.
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, colour);
        // Reading and drawing were bound to different framebuffers for the copy; this points both
        // at the destination so that drawing goes on there.
        Rlgl.BindFramebuffer(both, into);
    }

    /// <summary>Clears the bound framebuffer to transparent black.</summary>
    public static void ClearTransparent()
    {
        if (Tape != null) { Tape.Add(DrawTape.Op.ClearTransparent); return; }
        // The clear below uses the current clear colour and wipes depth along with colour. The
        // clear colour stays transparent black until something sets another.
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Blend factors for <see cref="BlendMode.CustomSeparate"/> (OpenGL enums), set before switching to it.</summary>
    public static void SetBlendFactorsSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
    {
        // The blend equation that adds source and destination, used for both colour and alpha.
        const int add = 0x8006;
        // Two factors share I, the source in the low 16 bits and the destination above: 0x0302 and
        // 0x0303 become 0x03030302. The alpha factors fit in X and Y.
        if (Tape != null) { ref var c = ref Tape.Push(DrawTape.Op.BlendFactors); c.I = srcRgb | dstRgb << 16; c.X = srcAlpha; c.Y = dstAlpha; return; }
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, add, add);
    }

    /// <summary>The shader batched geometry (quads, lines) is drawn with; null: raylib's default.</summary>
    public static void SetBatchShader(Shader? s)
    {
        // A null shader is recorded too, as index -1, because going back to the default is a call
        // that Replay has to make.
        if (Tape != null) { Tape.AddShader(s); return; }
        if (s is { } sh) Raylib.BeginShaderMode(sh); else Raylib.EndShaderMode();
    }

    /// <summary>
    /// A 2D projection over <paramref name="w"/> by <paramref name="h"/> pixels (y down) pushed on the projection stack,
    /// with an identity model-view (not pushed: raylib's pushes in model-view mode go to a vertex transform instead).
    /// </summary>
    public static void PushOrtho(int w, int h)
    {
        // Replay repeats the steps below from the recorded width and height, so a change to them
        // belongs in both places.
        if (Tape != null) { Tape.Add(DrawTape.Op.Ortho, w, h); return; }
        // The old projection is saved on the stack and model-view mode is left selected, so a
        // caller undoes this by selecting projection mode and then calling PopMatrix.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Bottom is h and top is 0, which makes y grow downwards: the point (0, 0) is the top left
        // corner and (w, h) the bottom right.
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// The value is widened to four floats for the tape, with size 1 to tell Replay that it is a
    /// single float.
    /// </summary>
    public static void SetShaderValue(Shader s, int loc, float v)
    {
        if (Tape != null) Tape.AddUniform(s, loc, new Vector4(v, 0, 0, 0), 1);
        else Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Recorded with size 3; the fourth float is padding that the Vec3 upload does not read.
    /// </summary>
    public static void SetShaderValue(Shader s, int loc, Vector3 v)
    {
        if (Tape != null) Tape.AddUniform(s, loc, new Vector4(v, 0), 3);
        else Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws a mesh with the material's first map set to <paramref name="texture"/> and <paramref name="tint"/>.</summary>
    public static void DrawMesh(Mesh mesh, RMaterial material, Texture2D texture, RColor tint, in Matrix4x4 transform)
    {
        // Texture and tint are recorded beside the material because Maps is a pointer shared by
        // copies of that material: a later draw with the same one would overwrite what this call
        // needs.
        if (Tape != null) { Tape.AddMesh(mesh, material, texture, tint, transform); return; }
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = tint;
        Raylib.DrawMesh(mesh, material, transform);
    }

    public static void DrawTexturePro(Texture2D tex, Rectangle src, Rectangle dst, RColor tint)
    {
        if (Tape != null) Tape.AddTexture(tex, src, dst, tint);
        else Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// The pointer need only be valid during the call: raylib reads the code points at once, and
    /// the tape copies them into its own buffer.
    /// </summary>
    public static void DrawTextCodepoints(Font font, int* codepoints, int count, Vector2 pos, float size, RColor tint)
    {
        if (Tape != null) Tape.AddText(font, codepoints, count, pos, size, tint);
        else Raylib.DrawTextCodepoints(font, codepoints, count, pos, size, 0, tint);
    }
}

/// <summary>The raylib calls of one or more frames, written down by <see cref="Gl"/> and made again by <see cref="Replay"/>.</summary>
internal sealed unsafe class DrawTape
{
    public enum Op : byte
    {
        Clear, Flush, MatrixMode, PushMatrix, LoadIdentity, MultMatrix, State, Blend, Texture, Begin, End, Color,
        TexCoord, Vertex2, Vertex3, EndMode3D, Scissor, EndScissor, Target, EndTarget, Uniform, Mesh, TexturePro, Text,
        PopMatrix, Framebuffer, ClearTransparent, BlendFactors, Shader, Ortho, Rings, Sprites, Instances, Copy,
    }

    internal struct Cmd
    {
        public Op Op;
        public int I;
        public float X, Y, Z;
    }

    /// <summary>
    /// These structs hold arguments too large for Cmd. They copy handles and pointers, not vertex
    /// data or pixels, so unloading a mesh, shader or texture makes the recorded call unusable.
    /// </summary>
    private struct MeshCall { public Mesh Mesh; public RMaterial Material; public Texture2D Texture; public RColor Tint; public Matrix4x4 Transform; }
    private struct UniformCall { public Shader Shader; public int Loc; public Vector4 Value; public int Size; }
    private struct TextureCall { public Texture2D Texture; public Rectangle Src, Dst; public RColor Tint; }
    /// <summary>
    /// Start is an offset into the code point buffer and not a pointer, because that buffer may be
    /// moved to a larger array while recording goes on.
    /// </summary>
    private struct TextCall { public Font Font; public int Start, Count; public Vector2 Pos; public float Size; public RColor Tint; }
    /// <summary>
    /// Vertices is a reference to the array that was handed over, so its contents must stay
    /// unchanged until the last replay.
    /// </summary>
    private struct SpriteCall { public SpriteQuads Owner; public SpriteQuads.Vertex[] Vertices; public uint Texture; public SpriteQuads.Stage Stage; public SpriteQuads.WorkedGlow Glow; }

    private Cmd[] _cmds = new Cmd[4096];
    /// <summary>
    /// Entries of the command array from this index on are unused or left from an earlier
    /// recording.
    /// </summary>
    private int _count;
    private readonly List<Matrix4x4> _matrices = new();
    private readonly List<MeshCall> _meshes = new();
    private readonly List<UniformCall> _uniforms = new();
    private readonly List<TextureCall> _textures = new();
    private readonly List<TextCall> _texts = new();
    private readonly List<RenderTexture2D> _targets = new();
    private readonly List<(int X, int Y, int W, int H)> _scissors = new();
    private readonly List<Shader> _shaders = new();
    private readonly List<(OrbitRings Rings, OrbitRings.Frame Frame)> _rings = new();
    private readonly List<SpriteCall> _sprites = new();
    private readonly List<IInstanceFrame> _instances = new();
    private int[] _codepoints = new int[4096];
    private int _codepointCount;

    public int Count => _count;
    public int MeshCalls => _meshes.Count;
    public int TextCalls => _texts.Count;

    /// <summary>
    /// Drops the recording but keeps the arrays and the lists' capacity, so recording a frame of
    /// similar size again needs little or no new memory. SkipMesh is left as it is.
    /// </summary>
    public void Clear()
    {
        _count = 0;
        _codepointCount = 0;
        _matrices.Clear(); _meshes.Clear(); _uniforms.Clear(); _textures.Clear(); _texts.Clear(); _targets.Clear(); _scissors.Clear(); _shaders.Clear(); _rings.Clear(); _sprites.Clear(); _instances.Clear();
    }

    /// <summary>
    /// Appends a command and returns a reference for filling in its operands. Use that reference
    /// before the next Push, which may move the commands to a new array. Slots are reused without
    /// being wiped, so an op must not read operands that its recording side did not set.
    /// </summary>
    internal ref Cmd Push(Op op)
    {
        // Doubles when full, 4096 to 8192 and so on, so the copying stays small per command on
        // average.
        if (_count == _cmds.Length) Array.Resize(ref _cmds, _count * 2);
        ref var c = ref _cmds[_count++];
        c.Op = op;
        return ref c;
    }

    public void Add(Op op) => Push(op);
    public void Add(Op op, int i) => Push(op).I = i;
    /// <summary>
    /// Red is in the lowest byte and alpha in the highest: (255, 128, 0, 255) becomes 0xFF0080FF,
    /// which is negative as an int but loses no bits.
    /// </summary>
    public void Add(Op op, RColor c) => Push(op).I = c.R | c.G << 8 | c.B << 16 | c.A << 24;

    public void Add(Op op, float x, float y, float z = 0)
    {
        ref var c = ref Push(op);
        c.X = x; c.Y = y; c.Z = z;
    }

    public void AddMatrix(in Matrix4x4 m) { Push(Op.MultMatrix).I = _matrices.Count; _matrices.Add(m); }
    public void AddScissor(int x, int y, int w, int h) { Push(Op.Scissor).I = _scissors.Count; _scissors.Add((x, y, w, h)); }
    public void AddTarget(RenderTexture2D t) { Push(Op.Target).I = _targets.Count; _targets.Add(t); }
    public void AddShader(Shader? s) { if (s is { } sh) { Push(Op.Shader).I = _shaders.Count; _shaders.Add(sh); } else Push(Op.Shader).I = -1; }

    public void AddRings(OrbitRings rings, OrbitRings.Frame frame) { Push(Op.Rings).I = _rings.Count; _rings.Add((rings, frame)); }
    public void AddInstances(IInstanceFrame frame) { Push(Op.Instances).I = _instances.Count; _instances.Add(frame); }

    public void AddUniform(Shader s, int loc, Vector4 v, int size)
    {
        Push(Op.Uniform).I = _uniforms.Count;
        _uniforms.Add(new UniformCall { Shader = s, Loc = loc, Value = v, Size = size });
    }

    public void AddMesh(Mesh mesh, RMaterial material, Texture2D texture, RColor tint, in Matrix4x4 transform)
    {
        Push(Op.Mesh).I = _meshes.Count;
        _meshes.Add(new MeshCall { Mesh = mesh, Material = material, Texture = texture, Tint = tint, Transform = transform });
    }

    public void AddSprites(SpriteQuads owner, SpriteQuads.Vertex[] vertices, uint texture, SpriteQuads.Stage stage, SpriteQuads.WorkedGlow glow)
    {
        Push(Op.Sprites).I = _sprites.Count;
        _sprites.Add(new SpriteCall { Owner = owner, Vertices = vertices, Texture = texture, Stage = stage, Glow = glow });
    }

    public void AddTexture(Texture2D tex, Rectangle src, Rectangle dst, RColor tint)
    {
        Push(Op.TexturePro).I = _textures.Count;
        _textures.Add(new TextureCall { Texture = tex, Src = src, Dst = dst, Tint = tint });
    }

    public void AddText(Font font, int* codepoints, int count, Vector2 pos, float size, RColor tint)
    {
        // Grows to double or to what is needed, whichever is more: with 4000 used of 4096, 200
        // more give 8192, while 10000 more give 14000.
        if (_codepointCount + count > _codepoints.Length) Array.Resize(ref _codepoints, Math.Max(_codepoints.Length * 2, _codepointCount + count));
        new ReadOnlySpan<int>(codepoints, count).CopyTo(_codepoints.AsSpan(_codepointCount));
        Push(Op.Text).I = _texts.Count;
        _texts.Add(new TextCall { Font = font, Start = _codepointCount, Count = count, Pos = pos, Size = size, Tint = tint });
        // Moved on after Start was stored, so the next text begins right behind this one.
        _codepointCount += count;
    }

    /// <summary>
    /// The byte casts keep the low eight bits, which drops the sign bits that shifting a negative
    /// value brings in.
    /// </summary>
    private static RColor Unpack(int v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    /// <summary>Vertices recorded per primitive kind (lines, triangles, quads) and 2D or 3D, for a look at where a frame's geometry comes from.</summary>
    public string DescribeGeometry()
    {
        // Keys are a primitive kind and a dimension, such as "Quads 2D". The kind comes from the
        // latest Begin, as vertex commands don't carry it. Mesh, texture and instance calls are
        // not part of the figures.
        var counts = new Dictionary<string, int>();
        var mode = DrawMode.Triangles;
        for (int i = 0; i < _count; i++)
        {
            var c = _cmds[i];
            if (c.Op == Op.Begin) mode = (DrawMode)c.I;
            else if (c.Op is Op.Vertex2 or Op.Vertex3)
            {
                string k = mode + (c.Op == Op.Vertex2 ? " 2D" : " 3D");
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        }
        // Sprites are recorded as whole arrays without vertex commands, so their vertices are
        // added here.
        foreach (var s in _sprites) counts["Quads 3D"] = counts.GetValueOrDefault("Quads 3D") + s.Vertices.Length;
        int glyphs = 0;
        foreach (var t in _texts) glyphs += t.Count;
        int ringVertices = 0, rings = 0;
        foreach (var r in _rings) { ringVertices += r.Frame.VertexCount; rings += r.Frame.RingCount; }
        return string.Join(", ", counts.Select(kv => $"{kv.Key}: {kv.Value} vertices")) + $", orbit rings: {ringVertices} vertices in {rings} rings, text: {glyphs} glyphs in {_texts.Count} calls";
    }

    /// <summary>Index of the first call after the 3D view (where the interface begins), or the count.</summary>
    public int EndOf3D
    {
        get
        {
            // One past the EndMode3D command: if that is at index 120 the result is 121, so Replay
            // from 0 to 121 covers the 3D part with its end, and 121 to Count the rest.
            for (int i = 0; i < _count; i++) if (_cmds[i].Op == Op.EndMode3D) return i + 1;
            return _count;
        }
    }

    /// <summary>Makes every recorded call, in order.</summary>
    public void Replay() => Replay(0, _count, default);

    /// <summary>Mesh call left out by <see cref="Replay(int, int, ReadOnlySpan{Op})"/> (-1: none).</summary>
    public int SkipMesh = -1;

    /// <summary>
    /// The argument counts mesh calls, from 0 to MeshCalls - 1, and not commands: the same
    /// numbering as SkipMesh.
    /// </summary>
    public string DescribeMesh(int i) => $"{_meshes[i].Mesh.VertexCount} vertices, shader {_meshes[i].Material.Shader.Id}, texture {_meshes[i].Texture.Width}x{_meshes[i].Texture.Height}, scale {_meshes[i].Transform.M11:0.0}";

    /// <summary>Makes the recorded calls from <paramref name="from"/> up to <paramref name="to"/>, leaving out the kinds in <paramref name="skip"/> (for finding where a frame's time goes).</summary>
    public void Replay(int from, int to, ReadOnlySpan<Op> skip)
    {
        // Pins the buffer for the whole loop, since native code gets pointers into it.
        fixed (int* cps = _codepoints)
        {
            // The range has to lie within 0 and Count. Starting in the middle does not restore
            // earlier state, so matrices, blending or a target set before from are as the caller
            // left them.
            for (int i = from; i < to; i++)
            {
                ref var c = ref _cmds[i];
                // Leaving out one half of a pair, such as PushMatrix without PopMatrix, unbalances
                // what follows; pass both kinds.
                if (!skip.IsEmpty && skip.Contains(c.Op)) continue;
                switch (c.Op)
                {
                    case Op.Clear: Raylib.ClearBackground(Unpack(c.I)); break;
                    case Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                    case Op.MatrixMode: Rlgl.MatrixMode((MatrixMode)c.I); break;
                    case Op.PushMatrix: Rlgl.PushMatrix(); break;
                    case Op.LoadIdentity: Rlgl.LoadIdentity(); break;
                    case Op.MultMatrix:
                    {
                        var m = _matrices[c.I];
                        Rlgl.MultMatrixf((float*)&m);
                        break;
                    }
                    case Op.State:
                        switch (c.I)
                        {
                            case 0: Rlgl.EnableDepthTest(); break;
                            case 1: Rlgl.DisableDepthTest(); break;
                            case 2: Rlgl.EnableDepthMask(); break;
                            case 3: Rlgl.DisableDepthMask(); break;
                            case 4: Rlgl.EnableBackfaceCulling(); break;
                            case 5: Rlgl.DisableBackfaceCulling(); break;
                            case 6: Rlgl.EnableColorBlend(); break;
                            case 8: Rlgl.ColorMask(true, true, true, true); break;
                            case 9: Rlgl.ColorMask(false, false, false, false); break;
                            case 10: Rlgl.EnableSmoothLines(); break;
                            case 11: Rlgl.DisableSmoothLines(); break;
                            // Code 7, colour blending off, has no case of its own and ends up
                            // here.
                            default: Rlgl.DisableColorBlend(); break;
                        }
                        break;
                    case Op.Blend: Rlgl.SetBlendMode((BlendMode)c.I); break;
                    case Op.Texture: Rlgl.SetTexture((uint)c.I); break;
                    case Op.Begin: Rlgl.Begin((DrawMode)c.I); break;
                    case Op.End: Rlgl.End(); break;
                    case Op.Color:
                    {
                        var col = Unpack(c.I);
                        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                        break;
                    }
                    case Op.TexCoord: Rlgl.TexCoord2f(c.X, c.Y); break;
                    case Op.Vertex2: Rlgl.Vertex2f(c.X, c.Y); break;
                    case Op.Vertex3: Rlgl.Vertex3f(c.X, c.Y, c.Z); break;
                    case Op.EndMode3D: Raylib.EndMode3D(); break;
                    case Op.Scissor:
                    {
                        var s = _scissors[c.I];
                        Gl.Scissor(s.X, s.Y, s.W, s.H);
                        break;
                    }
                    case Op.EndScissor: Raylib.EndScissorMode(); break;
                    case Op.Target: Raylib.BeginTextureMode(_targets[c.I]); break;
                    case Op.EndTarget: Raylib.EndTextureMode(); break;
                    case Op.PopMatrix: Rlgl.PopMatrix(); break;
                    case Op.Framebuffer:
                        if (c.I == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer((uint)c.I);
                        Rlgl.Viewport(0, 0, (int)c.X, (int)c.Y);
                        break;
                    case Op.Copy: Gl.Copy((uint)c.I, (uint)c.Z, (int)c.X, (int)c.Y); break;
                    case Op.ClearTransparent: Rlgl.ClearColor(0, 0, 0, 0); Rlgl.ClearScreenBuffers(); break;
                    // Undoes the packing: 0x03030302 gives 0x0302 from the low half and 0x0303
                    // from the high half.
                    case Op.BlendFactors: Rlgl.SetBlendFactorsSeparate(c.I & 0xFFFF, c.I >> 16, (int)c.X, (int)c.Y, 0x8006, 0x8006); break;
                    case Op.Shader: if (c.I >= 0) Raylib.BeginShaderMode(_shaders[c.I]); else Raylib.EndShaderMode(); break;
                    case Op.Ortho:
                        Rlgl.MatrixMode(MatrixMode.Projection);
                        Rlgl.PushMatrix();
                        Rlgl.LoadIdentity();
                        Rlgl.Ortho(0, c.X, c.Y, 0, 0, 1);
                        Rlgl.MatrixMode(MatrixMode.ModelView);
                        Rlgl.LoadIdentity();
                        break;
                    // Rings, instances and sprites are drawn by the objects that were recorded
                    // with them, so these must still be able to draw at replay.
                    case Op.Rings: _rings[c.I].Rings.Draw(_rings[c.I].Frame); break;
                    case Op.Instances: _instances[c.I].Draw(); break;
                    case Op.Uniform:
                    {
                        var u = _uniforms[c.I];
                        var v = u.Value;
                        // Size 1 uploads the first float and any other size the first three, so a
                        // uniform of another length needs its own branch here.
                        Raylib.SetShaderValue(u.Shader, u.Loc, &v, u.Size == 1 ? ShaderUniformDataType.Float : ShaderUniformDataType.Vec3);
                        break;
                    }
                    case Op.Mesh:
                    {
                        // This break leaves the switch and not the loop, so the remaining commands
                        // still run.
                        if (c.I == SkipMesh) break;
                        var m = _meshes[c.I];
                        // Writes through the shared Maps pointer just before drawing, so that
                        // calls sharing a material each get their own texture and tint. The last
                        // values remain in the material afterwards.
                        m.Material.Maps[0].Texture = m.Texture;
                        m.Material.Maps[0].Color = m.Tint;
                        Raylib.DrawMesh(m.Mesh, m.Material, m.Transform);
                        break;
                    }
                    case Op.Sprites:
                    {
                        var s = _sprites[c.I];
                        // Four vertices make a quad: an array of 400 is drawn as 100 quads.
                        s.Owner.Draw(s.Vertices, s.Vertices.Length / 4, s.Texture, s.Stage, s.Glow);
                        break;
                    }
                    case Op.TexturePro:
                    {
                        var t = _textures[c.I];
                        Raylib.DrawTexturePro(t.Texture, t.Src, t.Dst, Vector2.Zero, 0f, t.Tint);
                        break;
                    }
                    case Op.Text:
                    {
                        var t = _texts[c.I];
                        Raylib.DrawTextCodepoints(t.Font, cps + t.Start, t.Count, t.Pos, t.Size, 0, t.Tint);
                        break;
                    }
                }
            }
        }
    }
}

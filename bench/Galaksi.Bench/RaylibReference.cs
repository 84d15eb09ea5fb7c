/*
 * Draws a simulated main scene with plain raylib calls and reports the median time of those draws.
 * Run prepares the save, opens the window, warms the world up and then loops over 700 frames; each
 * frame steps the world before the clock starts, so the time covers culling, the choice of mesh
 * and the drawing up to EndDrawing, but not the simulation. Measure starts this assembly as a
 * separate process and looks in its output for a result line. Run prints a line with that same
 * prefix, so the text must change in both methods together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Galaksi.Desktop;
using Galaksi.Engine;
using Galaksi.Game;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Galaksi.Bench;

/// <summary>
/// The bare Raylib reference: the main scene of the same save is simulated as in the game, and a minimal loop
/// draws what the game's view holds (the sky, the galaxy, every active mesh at the level of detail the game would
/// pick, billboards and live particles) with raylib's default shader, nothing else. Its frame time against the
/// game's shows the engine's overhead rather than the software renderer's speed.
/// </summary>
public static class RaylibReference
{
    /// <summary>Runs the reference in a child process (on a virtual display when there is none); median ms.</summary>
    public static double Measure(int stars)
    {
        string self = typeof(RaylibReference).Assembly.Location;
        bool needDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(needDisplay ? "xvfb-run" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The virtual screen has the size of the window that Run opens; -a lets xvfb-run pick a
        // free display number.
        if (needDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--reference");
        psi.ArgumentList.Add(stars.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The first line with the prefix wins. The exit code is not looked at, so a child that
        // printed no such line gives NaN rather than an exception.
        foreach (var line in o.Split('\n'))
            if (line.StartsWith("reference median ", StringComparison.Ordinal))
                return double.Parse(line["reference median ".Length..], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    /// <summary>
    /// The window must be open before the cache or a material is used, since raylib needs its
    /// graphics context to load them. Unsafe because a material's maps are reached through a
    /// pointer.
    /// </summary>
    public static unsafe int Run(int stars)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Galaksi reference");
        // Zero means no frame limit; with one, EndDrawing would wait and the wait would count as
        // drawing time.
        Raylib.SetTargetFPS(0);
        string dir = HeadlessBench.PrepareSave(stars, 1);
        var log = new DebugLog();
        using var store = SqlitePreferenceStore.Open(dir);
        using var world = new World(store, log, new SilentAudioBackend()) { DataDir = dir, ThreadedLoading = false };
        world.Screen.Width = 1280; world.Screen.Height = 720;
        GameBoot.Register(world);
        world.Scenes.Open(AnaSahne.Name);
        world.Quality.SetQualityLevel(2);
        for (int i = 0; i < 400; i++) world.Frame(TimeState.FixedStep, TimeState.FixedStep);

        var cache = new GpuCache(log);
        var materials = new Dictionary<TextureData, RMaterial>();
        RMaterial MaterialFor(TextureData? t)
        {
            var m = Raylib.LoadMaterialDefault();
            if (t == null) return m;
            if (materials.TryGetValue(t, out var have)) return have;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Texture(t).Full;
            materials[t] = m;
            return m;
        }
        var plain = Raylib.LoadMaterialDefault();
        var scene = world.ActiveScene!;
        var renderers = new List<MeshRenderer>();
        var particles = new List<ParticleSystem>();
        // Filled once, after the warm-up; the loop below tests each entry's state again in every
        // frame.
        scene.Walk(n => { foreach (var c in n.Components) { if (c is MeshRenderer r) renderers.Add(r); if (c is ParticleSystem ps) particles.Add(ps); } });
        var skyMesh = Galaksi.Engine.Procedural.MeshGen.Sphere(24, 32, 1f);
        var times = new List<double>();
        for (int f = 0; f < 700; f++)
        {
            world.Frame(TimeState.FixedStep, TimeState.FixedStep);
            // Later stars may have appeared; the lists follow the scene.
            var cam = world.MainCamera!;
            var pos = cam.Node.Position; var rot = cam.Node.Rotation;
            var c3 = new Camera3D(pos, pos + MathX.Forward(rot), MathX.Up(rot), cam.FieldOfView, CameraProjection.Perspective);
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(c3);
            // The camera sits inside the sky sphere, so its inner faces must be drawn, and without
            // depth writes whatever comes later covers it. The sphere is centred on the camera, so
            // it moves along with it. Matrices are transposed because System.Numerics keeps the
            // translation in the last row and raylib expects it in the last column.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            if (scene.Sky != null)
                Raylib.DrawMesh(cache.Mesh(skyMesh)!.Mesh, MaterialFor(scene.Sky), Matrix4x4.Transpose(Matrix4x4.CreateScale(20000f) * Matrix4x4.CreateTranslation(pos)));
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            float lodBias = world.Quality.Current.LodBias;
            foreach (var r in renderers)
            {
                if (!r.Enabled || !r.Node.ActiveInHierarchy || r.Mesh == null) continue;
                var wpos = r.Node.Position;
                float scale = r.Node.LossyScale.X;
                var vp = cam.WorldToViewportPoint(wpos);
                // Abs keeps the radius positive for a mirrored node: bounds 2 at scale -3 give 6.
                float radius = r.BoundsRadius * MathF.Abs(scale) * (r.Billboard ? r.BillboardScale : 1f);
                float dist = Vector3.Distance(pos, wpos);
                // Dropped when wholly behind the camera, or when the centre lies more than 0.3 of
                // the view outside an edge: X 1.2 stays, 1.4 goes. Within its own radius the edge
                // test is passed over, as a large body can fill the view with its centre far off
                // screen.
                if (vp.Z < -radius || (dist > radius && (vp.X < -0.3f || vp.X > 1.3f || vp.Y < -0.3f || vp.Y > 1.3f))) continue;
                if (r.Billboard)
                {
                    var tex = r.BillboardTexture ?? r.Material.Texture;
                    if (tex == null) continue;
                    if (r.BillboardAdditive) Raylib.BeginBlendMode(BlendMode.Additive);
                    Raylib.DrawBillboard(c3, cache.Texture(tex).Full, wpos, scale * r.BillboardScale, Raylib_cs.Color.White);
                    if (r.BillboardAdditive) Raylib.EndBlendMode();
                    continue;
                }
                var mesh = r.MeshForDistance(dist, lodBias)!;
                var g = cache.Mesh(mesh);
                if (g == null) continue;
                bool blend = r.Material.Kind is MaterialKind.Additive or MaterialKind.Transparent;
                // Blended meshes show both sides; culling is switched back on below for the next
                // opaque one.
                if (blend) { Raylib.BeginBlendMode(r.Material.Kind == MaterialKind.Additive ? BlendMode.Additive : BlendMode.Alpha); Rlgl.DisableBackfaceCulling(); }
                Raylib.DrawMesh(g.Mesh, r.Material.Texture != null ? MaterialFor(r.Material.Texture) : plain, Matrix4x4.Transpose(r.Node.LocalToWorld));
                if (blend) { Raylib.EndBlendMode(); Rlgl.EnableBackfaceCulling(); }
            }
            Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var ps in particles)
            {
                if (!ps.Node.ActiveInHierarchy || ps.Count == 0 || ps.Texture == null) continue;
                var tex = cache.Texture(ps.Texture).Full;
                var m = ps.Node.LocalToWorld;
                float s = ps.Node.LossyScale.X;
                for (int i = 0; i < ps.Count; i++)
                {
                    // World-space particles are already placed and sized; the others take the
                    // node's matrix and its X scale, so size 0.5 under scale 4 is drawn as 2.
                    var p = ps.WorldSpace ? ps.Positions[i] : Vector3.Transform(ps.Positions[i], m);
                    Raylib.DrawBillboard(c3, tex, p, ps.SizeOf(i) * (ps.WorldSpace ? 1f : s), Raylib_cs.Color.White);
                }
            }
            Raylib.EndBlendMode();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // The first 100 frames are left out, which leaves 600 times; the median is the one at
            // index 300 after sorting.
            if (f >= 100) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine("reference median " + times[times.Count / 2].ToString("0.000", CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }
}

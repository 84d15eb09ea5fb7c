/*
 * Assembles the playable scene in code. Definition pairs an asset step with a build step: whatever
 * Prepare returns arrives in Build as p, so it has to be a Varliklar. Build creates the scene
 * nodes and two detached ones, the star template and the name label, then hands them to an
 * oyunSistemi. That controller joins the camera node only after its fields are filled, because its
 * Start rebuilds the saved stars from the template and the galaxy collider.
 */
using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;

namespace Galaksi.Game;

/// <summary>Builds the main scene "SampleScene": the galaxy, the star template, the camera with its controller and the interface.</summary>
public static class AnaSahne
{
    public const string Name = "SampleScene";

    public static SceneDefinition Definition(bool withSound = true) => new()
    {
        Name = Name,
        Prepare = _ => Varliklar.Get(withSound),
        Build = (w, s, p) => Build(w, s, (Varliklar)p!),
    };

    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCenter = new(0.5f, 1);
    private static readonly Vector2 BottomCenter = new(0.5f, 0), Center = new(0.5f, 0.5f), LeftCenter = new(0, 0.5f), RightCenter = new(1, 0.5f);

    public static oyunSistemi Build(World w, Scene s, Varliklar v)
    {
        s.Sky = v.Skies[0];
        s.ClearColor = new Color(0.005f, 0.006f, 0.02f, 1f);

        // ---------------------------------------------------------------- world
        var galaxyNode = s.CreateNode("galaksiSekli");
        // The bounds radius of 2400 leaves 200 units beyond GalaxyLook.Radius.
        galaxyNode.AddComponent(new MeshRenderer { Mesh = v.Galaxy, Material = new Material(new Color(1, 1, 1, 0.55f), MaterialKind.Additive) { Name = "galaxy" }, BoundsRadius = 2400, Queue = -10, Background = true });
        // Star placement samples this collider's mesh and carries each point through this node's
        // LocalToWorld, so moving, scaling or turning the node shifts the stars. Renderer and
        // collider share v.Galaxy to keep stars on the visible disc.
        var galaxyCollider = galaxyNode.AddComponent(new MeshCollider { Mesh = v.Galaxy });

        // The controller finds this node and gezinmeDummy with Scene.Find, so both names must
        // match its strings exactly. Stars are parented here as they are created.
        s.CreateNode("yildizlarParent").AddComponent(new YorungeHareketi());
        s.CreateNode("gezinmeDummy");

        var planetSet = s.CreateNode("gezegenParent");
        planetSet.SetActive(false);
        // Reads v.Planets[0] to v.Planets[99], so the asset set must hold at least 100 planet
        // textures. The parent stays inactive and is passed to each star through sistemAyarla.
        for (int k = 0; k < 100; k++)
        {
            var pn = s.CreateNode("planet look " + k, planetSet);
            pn.AddComponent(new MeshRenderer { Mesh = v.PlanetLods[0], Material = new Material(Color.White, MaterialKind.Lit, v.Planets[k]) { Name = "planet " + k } });
        }

        // Made with new Node rather than s.CreateNode, so it is not placed in the scene here; the
        // controller passes it to each star it configures.
        var nameLabel = new Node("yildizIsmi");
        var starTemplate = YildizSablonu(v);

        // ---------------------------------------------------------------- camera and controller
        var camNode = s.CreateNode("Main Camera");
        camNode.Tag = "MainCamera";
        camNode.Position = new Vector3(0, 900, -2600);
        // Must follow the position, since the direction is worked out from where the camera
        // stands: about 2750 units from the centre, well within the far plane of 30000.
        camNode.LookAt(Vector3.Zero);
        camNode.AddComponent(new Camera { FieldOfView = 60f, Near = 0.5f, Far = 30000f });

        // Meteor shower: streaks flying at the lens while a run lasts.
        var shower = new Node("meteorlarParticle");
        // Parented without keeping the world position, so the offset below is measured from the
        // camera: 160 units along its local z axis.
        shower.SetParent(camNode, false);
        shower.LocalPosition = new Vector3(0, 0, 160);
        // At 70 particles a second living at most 2 seconds, about 140 are alive at once, under
        // the cap of 300. Each travels between 108 (90 × 1.2) and 300 (150 × 2) units, so the
        // slowest fade out before covering the 160 to the lens.
        var showerPs = shower.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, MaxParticles = 300, EmissionRate = 70, LifetimeMin = 1.2f, LifetimeMax = 2.0f,
            SizeMin = 0.8f, SizeMax = 2.2f, SpeedMin = 90, SpeedMax = 150, Shape = ParticleShape.Box, ShapeSize = new Vector3(260, 160, 20),
            WorldSpace = false, Texture = v.Soft, Additive = true, StartColor = new Color(1f, 0.75f, 0.5f, 0.9f),
            ColorOverLifetime = FadeInOut(),
        });
        // Particles of the shower move towards the camera.
        shower.LocalRotation = MathX.Euler(0, 180, 0);

        // Created early because MainHud takes it as an argument, but left off any node until it is
        // wired.
        var ctl = new oyunSistemi();

        // ---------------------------------------------------------------- interface
        var ui = Canvas(s, "Canvas", 0);
        var hud = new MainHud(ui, ctl, v);
        ctl.Hud = hud;
        ctl.meteorlarParticle = showerPs;
        ctl.gezegenParent = planetSet;
        ctl.yildizObje = starTemplate;
        ctl.galaksiSekli = galaxyCollider;
        ctl.yildizIsmi = nameLabel;

        ctl.sesler = SoundBank.Build(s, v);
        MainSceneInstallers.InstallAll(new MainSceneParts(w, s, ctl, hud, v));

        // The controller comes last so every reference above is in place when its start-up runs.
        camNode.AddComponent(ctl);
        // The slow first seconds start after the controller, whose start-up sets the frame rate they are taken from.
        gpu.Ekle(s);
        return ctl;
    }

    public static Gradient FadeInOut()
    {
        var g = new Gradient();
        // Alpha climbs from 0 to full at 15% of a particle's life, holds to 80% and falls back to
        // 0, so nothing pops in or out. A 2-second meteor is at full strength from 0.3 to 1.6
        // seconds.
        g.SetKeys(new[] { new GradientColorKey(Color.White, 0), new GradientColorKey(Color.White, 1) },
            new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.15f), new GradientAlphaKey(1, 0.8f), new GradientAlphaKey(0, 1) });
        return g;
    }

    /// <summary>The star template: the node layout the star component relies on.</summary>
    private static Node YildizSablonu(Varliklar v)
    {
        // YildizYarat copies this node, activates the copy, and expects the yildiz component on
        // the root and a WorldLabel somewhere below it.
        var star = new Node("yildiz");
        star.AddComponent(new yildiz());
        star.AddComponent(new PointLight { Color = Color.White, Intensity = 1.25f, Range = 700f });
        var body = star.AddChild("yildizObje");
        var holder = body.AddChild("holder");
        var sphere = holder.AddChild("yildizKure");
        var near = sphere.AddChild("near");
        // Each entry of LodDistances belongs to the LodMeshes entry at the same index: 350 to
        // StarLods[1], 900 to StarLods[2]. Keep the two arrays equally long.
        near.AddComponent(new MeshRenderer
        {
            Mesh = v.StarLods[0], LodMeshes = new[] { v.StarLods[1], v.StarLods[2] }, LodDistances = new[] { 350f, 900f }, FineMesh = v.StarFine,
            Material = new Material(Color.White, MaterialKind.Star) { Name = "star", Emission = 1.05f }, BoundsRadius = 0.6f,
        });
        // A child of near, so switching near off takes the glow with it.
        var halo = near.AddChild("halo");
        halo.LocalScale = new Vector3(2.6f);
        halo.AddComponent(new MeshRenderer { Mesh = v.Quad, Billboard = true, BillboardTexture = v.Glow, BillboardAdditive = true, Material = new Material(new Color(1, 0.9f, 0.8f, 0.8f), MaterialKind.Additive, v.Glow), Queue = 10, BoundsRadius = 2f });
        var far = sphere.AddChild("far");
        far.AddComponent(new MeshRenderer { Mesh = v.Quad, Billboard = true, FarMarker = true, BillboardScale = 0.045f, BillboardTexture = v.Glow, BillboardAdditive = true, Material = new Material(Color.White, MaterialKind.Star), Queue = 10, BoundsRadius = 0.05f });
        // A new star starts with near showing and its distant marker off.
        far.SetActive(false);

        var particles = holder.AddChild("yildizParticle");
        var corona = particles.AddChild("corona");
        corona.AddComponent(new ParticleSystem
        {
            MaxParticles = 30, EmissionRate = 8, LifetimeMin = 2.5f, LifetimeMax = 4f, SizeMin = 20, SizeMax = 30, SpeedMin = 0.5f, SpeedMax = 2f,
            Shape = ParticleShape.SphereSurface, ShapeSize = new Vector3(6), WorldSpace = false, Texture = v.Glow, Additive = true,
            StartColor = new Color(1f, 0.85f, 0.6f, 0.16f), ColorOverLifetime = FadeInOut(), SizeOverLifetimeEnd = 1.3f, BehindSolids = true,
        });
        var flares = particles.AddChild("flares");
        flares.AddComponent(new ParticleSystem
        {
            MaxParticles = 60, EmissionRate = 14, LifetimeMin = 1.5f, LifetimeMax = 3f, SizeMin = 3, SizeMax = 7, SpeedMin = 4f, SpeedMax = 10f,
            // Blended, not added, and behind the ball: a spark keeps the star's colour over a bright sky instead of
            // adding up to white, and never cuts a bright slice into the ball.
            Shape = ParticleShape.SphereSurface, ShapeSize = new Vector3(9), WorldSpace = false, Texture = v.Soft, Additive = false, BehindSolids = true, StartColor = Color.White,
        });

        var label = body.AddChild("label");
        // Empty until YildizYarat writes the star's name into the copy.
        label.AddComponent(new WorldLabel { Text = "", MaxDistance = 1400f });

        var orbits = body.AddChild("yorungeler");
        for (int i = 0; i < 10; i++)
        {
            var orbit = orbits.AddChild("orbit " + i);
            // Radii run from 34 to 133 in steps of 11.
            float r = 34f + i * 11f;
            orbit.AddComponent(new OrbitLine { Radius = r });
            var planet = orbit.AddChild("planet");
            // Each planet starts at its own point of its orbit (golden-angle steps), not all in one line.
            float start = i * 137.5f * MathX.Deg2Rad;
            // Sine and cosine of one angle keep the planet exactly r from the star, in the orbit's
            // own plane. Orbit 1 has r = 45 and 137.5 degrees, giving about (-33.2, 0, 30.4).
            planet.LocalPosition = new Vector3(r * MathF.Cos(start), 0, r * MathF.Sin(start));
            // Sizes cycle through four steps, with the outer four planets 1.4 larger. Planet 7 is
            // the largest at 3.2 + 3.3 + 1.4 = 7.9, still below the gap of 11 between orbits.
            float size = 3.2f + (i % 4) * 1.1f + (i > 5 ? 1.4f : 0);
            planet.LocalScale = new Vector3(size);
            planet.AddComponent(new MeshRenderer { Mesh = v.PlanetLods[0], LodMeshes = new[] { v.PlanetLods[1], v.PlanetLods[2] }, LodDistances = new[] { 220f, 600f }, FineMesh = v.PlanetFine, Material = new Material(Color.White), BoundsRadius = 0.6f });
            // Planet and orbit are switched off separately, so both must be activated before the
            // planet shows.
            planet.SetActive(false);
            orbit.SetActive(false);
        }
        return star;
    }
}

using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>The meteor run's part of the main scene: the template every meteor is copied from.</summary>
public static class MeteorParts
{
    public static void Install(MainSceneParts p) => p.Controller.goktasi = GoktasiSablonu(p.Scene, p.Art);

    /// <summary>Where the meteor template waits, far below the galaxy and at zero size, so it is never seen or hit.</summary>
    public static readonly Vector3 GoktasiBekleyisi = new(0, -100000, 0);

    /// <summary>
    /// The meteor template: a root tagged "goktasi" with the collider the taps land on, the rock as child 0
    /// and the fractured rock (inactive, with its explosion) as child 1. Clones get their meteor component
    /// from the run; the template itself has none, so a run end leaves it alone.
    /// </summary>
    public static Node GoktasiSablonu(Scene s, Varliklar v)
    {
        float yaricap = 0f;
        foreach (var p in v.Rock.Vertices) yaricap = MathF.Max(yaricap, p.Length());

        var kok = s.CreateNode("goktasi");
        kok.Tag = "goktasi";
        kok.Position = GoktasiBekleyisi;
        kok.LocalScale = Vector3.Zero;
        kok.AddComponent(new SphereCollider { Radius = yaricap });

        // A little glow of its own keeps the rock readable far from any star.
        var tas = new Material(new Color(0.92f, 0.88f, 0.84f), MaterialKind.Lit, v.RockTexture) { Name = "rock", Emission = 0.25f };
        var model = s.CreateNode("model", kok);
        model.AddComponent(new MeshRenderer { Mesh = v.Rock, Material = tas, BoundsRadius = yaricap });

        // Inactive before anything is added, so the template's pieces never join the physics.
        var kirik = s.CreateNode("kirik", kok);
        kirik.SetActive(false);
        for (int i = 0; i < v.RockPieces.Length; i++)
        {
            var parca = v.RockPieces[i];
            float r = 0f;
            foreach (var p in parca.Mesh.Vertices) r = MathF.Max(r, p.Length());
            var n = s.CreateNode("parca " + i, kirik);
            n.LocalPosition = parca.Offset;
            n.AddComponent(new MeshRenderer { Mesh = parca.Mesh, Material = tas, BoundsRadius = r });
            n.AddComponent(new RigidBody { Mass = 1f, Drag = 0.5f, AngularDrag = 0.3f });
        }
        kirik.AddComponent(new PatlamaKod
        {
            explosion = PatlamaEfektiSablonu(v),
            explosionOffset = Vector3.Zero,
            smoke = DumanSablonu(v),
            maximumSmokes = 3,
            yokolmaGecikmesi = 2.5f,
            // Pushes of 2.4 to 6.4 units per second: the pieces spread across the view and leave it as they vanish.
            minGuc = 150f,
            maxGuc = 320f,
            Cap = 6f,
        });
        // A run sends a meteor every 0.3 s at its quickest: each destroyed one is made new again for the next.
        kok.ReusesCopies = true;
        return kok;
    }

    /// <summary>The explosion: a bright flash that swells and fades, and a burst of sparks.</summary>
    private static Node PatlamaEfektiSablonu(Varliklar v)
    {
        var kok = new Node("patlama");
        kok.AddComponent(new PatlamaEfekti());
        var parlama = kok.AddChild("parlama");
        parlama.LocalScale = new Vector3(2.6f);
        parlama.AddComponent(new MeshRenderer
        {
            Mesh = v.Quad, Billboard = true, BillboardTexture = v.Flash, BillboardAdditive = true,
            Material = new Material(new Color(1f, 0.86f, 0.62f, 1f), MaterialKind.Additive, v.Flash) { Name = "flash", Emission = 0.6f },
            Queue = 20, BoundsRadius = 1f,
        });
        var kivilcim = kok.AddChild("kivilcim");
        kivilcim.AddComponent(new ParticleSystem
        {
            MaxParticles = 48, EmissionRate = 0, BurstCount = 40, Looping = false, Duration = 0.05f, PlayOnAwake = true,
            LifetimeMin = 0.35f, LifetimeMax = 0.8f, SizeMin = 0.18f, SizeMax = 0.5f, SizeOverLifetimeEnd = 0.3f,
            SpeedMin = 2.5f, SpeedMax = 7f, Drag = 2.5f, Shape = ParticleShape.Sphere, ShapeSize = new Vector3(0.3f),
            WorldSpace = false, Texture = v.Soft, Additive = true, StartColor = new Color(1f, 0.78f, 0.45f, 1f),
            ColorOverLifetime = Sonen(),
        });
        kok.ReusesCopies = true;
        return kok;
    }

    /// <summary>Smoke for a piece, in the piece's own units (it shrinks and grows with the meteor it came from).</summary>
    private static Node DumanSablonu(Varliklar v)
    {
        var kok = new Node("duman");
        kok.AddComponent(new ParticleSystem
        {
            MaxParticles = 30, EmissionRate = 14, Looping = true, PlayOnAwake = true,
            LifetimeMin = 0.8f, LifetimeMax = 1.6f, SizeMin = 4f, SizeMax = 8f, SizeOverLifetimeEnd = 2.2f,
            SpeedMin = 1f, SpeedMax = 4f, Drag = 0.8f, Shape = ParticleShape.Sphere, ShapeSize = new Vector3(1.5f),
            WorldSpace = false, Texture = v.Smoke, Additive = false, StartColor = new Color(0.55f, 0.5f, 0.47f, 0.55f),
            ColorOverLifetime = AnaSahne.FadeInOut(),
        });
        kok.ReusesCopies = true;
        return kok;
    }

    private static Gradient Sonen()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.White, 0), new GradientColorKey(new Color(1f, 0.5f, 0.2f), 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0, 1) });
        return g;
    }
}

/// <summary>
/// The explosion effect of a meteor. The camera flies at up to 500 units per second, so an effect left in
/// the world would be gone from view within a frame: it rides with the camera instead, like the meteor did.
/// Its flash swells and fades out within half a second.
/// </summary>
public sealed class PatlamaEfekti : Component
{
    public float Sure = 0.45f;
    public float BuyumeSonu = 2.2f;
    private float _gecen;
    private MeshRenderer? _parlama;
    private Color _renk;
    private Vector3 _olcek;

    protected override void Start()
    {
        var kamera = World.MainCamera;
        if (kamera != null && !Node.IsChildOf(kamera.Node)) Node.SetParent(kamera.Node, true);
        _parlama = Node.GetComponentInChildren<MeshRenderer>();
        if (_parlama == null) return;
        _parlama.Material = _parlama.Material.Clone();
        _renk = _parlama.Material.BaseColor;
        _olcek = _parlama.Node.LocalScale;
    }

    protected override void Update()
    {
        if (_parlama == null || !_parlama.Enabled) return;
        _gecen += World.Time.DeltaTime;
        float k = MathX.Clamp01(_gecen / Sure);
        _parlama.Node.LocalScale = _olcek * (1f + (BuyumeSonu - 1f) * k);
        _parlama.Material.BaseColor = _renk.WithAlpha(_renk.A * (1f - k) * (1f - k));
        if (k >= 1f) _parlama.Enabled = false;
    }
}

using System.Runtime.CompilerServices;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class yildiz
{
    private static readonly Color SicakRenk0 = new(0.8867924f, 0.1034365f, 0.07947663f, 1f);
    private static readonly Color SicakRenk1 = new(0.9245283f, 0.9180371f, 0.8678355f, 1f);
    private const float HaloAlfa = 1f;

    private void yildizBoyutAta(int seviye)
    {
        float t = MathX.Clamp01(seviye / 100f);
        Scale(yildizKure.GetChild(0), 13f, 38f, t);
        Scale(yildizKure.GetChild(1), 673f, 1869f, t);
        Scale(yildizParticle.GetChild(0), 0.706f, 1.87f, t);
        Scale(yildizParticle.GetChild(1), 0.706f, 1.3f, t);
        IsimYeri(13f + (38f - 13f) * t);
    }

    /// <summary>
    /// The name stands clear above the ball from every side, and the star's own planets passing in front of it do
    /// not hide it.
    /// </summary>
    private void IsimYeri(float kureOlcek)
    {
        var label = yildizObje.GetChild(1).GetComponent<WorldLabel>();
        if (label == null) return;
        label.ViewUpOffset = kureOlcek * 0.5f * 1.3f + 5f;
        label.Group = yildizObje;
    }

    private static void Scale(Node n, float a, float b, float t)
    {
        float s = a + (b - a) * t;
        n.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    public void yildizSicaklikAta(int seviye)
    {
        yildizSicaklik = seviye;
        Interlocked.Increment(ref IncomeVersion);
        var c = yildizGrad(seviye);
        var near = yildizKure.GetChild(0).GetComponent<MeshRenderer>()!;
        var far = yildizKure.GetChild(1).GetComponent<MeshRenderer>()!;
        var m = near.Material.Clone();
        m.SetColor("_BaseColor", c);
        near.Material = m;
        far.Material = m;
        // The halo around the ball glows in the ball's hue.
        var halo = near.Node.ChildCount > 0 ? near.Node.GetChild(0).GetComponent<MeshRenderer>() : null;
        if (halo != null)
        {
            var h = halo.Material.Clone();
            float top = MathF.Max(c.R, MathF.Max(c.G, c.B));
            h.SetColor("_BaseColor", new Color(c.R / top, c.G / top, c.B / top, HaloAlfa));
            halo.Material = h;
        }
        var ps = yildizParticle.GetChild(1).GetComponent<ParticleSystem>();
        if (ps != null) ps.ColorOverLifetime = yildizParticleGrad(seviye);
        var light = Node.GetComponentInChildren<PointLight>();
        if (light != null) light.Color = c;
    }

    private Color yildizGrad(int seviye)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(SicakRenk0, 0f), new GradientColorKey(SicakRenk1, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        return g.Evaluate(seviye / 100f);
    }

    private Gradient yildizParticleGrad(int seviye)
    {
        var c = yildizGrad(seviye);
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(c, 0f), new GradientColorKey(c, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.097f), new GradientAlphaKey(1f, 0.894f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>
    /// Planets circle the star: each active orbit turns about its own up axis by its speed every fixed step.
    /// The turn follows from the steps since the orbit was switched on, so a hidden system costs nothing per
    /// step; while its orbits are on screen <see cref="YorungeHareketi"/> writes them every step.
    /// Compiled fully optimized from its first call: it runs for every system on screen every step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void YorungeleriDondur(long step)
    {
        int n = gezegenSayisi < 10 ? gezegenSayisi : 10;
        // Written every step while on screen: one small turn on top of the last one; after a gap (or now and
        // then, against rounding drift) the rotation is set afresh from the angle.
        bool fresh = _lastTurnStep != step - 1 || (step & 63) == 0 || n != _lastTurnCount;
        for (int i = 0; i < n; i++)
        {
            var node = _orbitNodes[i];
            node.LocalRotation = fresh
                ? MathX.AngleAxis(Aci(i, step), System.Numerics.Vector3.UnitY)
                : node.LocalRotation * _orbitTurn[i];
        }
        _lastTurnStep = step;
        _lastTurnCount = n;
    }

    private long _lastTurnStep = long.MinValue;
    /// <summary>This star's place in the scene's list of systems whose orbits turn on screen, or -1.</summary>
    internal int _hareketSirasi = -1;
    private int _lastTurnCount;

    private float Aci(int i, long step)
    {
        long turned = step - _orbitStart[i];
        double a = (double)yorungeHizlari[i] * turned % 360.0;
        return (float)a;
    }

    /// <summary>
    /// Sets every active orbit to the turn it has made by now, on screen or not, for a look from outside (the
    /// galaxy's dump); the next step on screen starts afresh from the angle as well.
    /// </summary>
    internal void YorungeleriSimdiyeGetir()
    {
        long step = World.Time.FixedStepCount;
        int n = gezegenSayisi < 10 ? gezegenSayisi : 10;
        for (int i = 0; i < n; i++) _orbitNodes[i].LocalRotation = MathX.AngleAxis(Aci(i, step), System.Numerics.Vector3.UnitY);
        _lastTurnStep = long.MinValue;
    }

    /// <summary>How far orbit <paramref name="i"/> has turned, in degrees (within one turn either way).</summary>
    public float YorungeAcisi(int i) => i < gezegenSayisi ? Aci(i, World.Time.FixedStepCount) : 0f;

    /// <summary>Keeps the scene's orbit mover told whether this star's orbits are on screen.</summary>
    private void YorungeGorunurlugu()
    {
        var mover = Node.Parent?.GetComponent<YorungeHareketi>();
        if (mover == null) return;
        if (yorungeler.ActiveInHierarchy && gezegenSayisi > 0) mover.Ekle(this); else mover.Cikar(this);
    }
}

/// <summary>Turns the orbits of the stars whose planets are on screen, once per fixed step.</summary>
public sealed class YorungeHareketi : Component
{
    private readonly List<yildiz> _gorunen = new();
    private TimeState? _zaman;

    // Each star knows its place in the list, so joining and leaving cost the same with thousands of stars.
    internal void Ekle(yildiz y)
    {
        if (y._hareketSirasi >= 0) return;
        y._hareketSirasi = _gorunen.Count;
        _gorunen.Add(y);
    }

    internal void Cikar(yildiz y)
    {
        int i = y._hareketSirasi;
        if (i < 0 || i >= _gorunen.Count || _gorunen[i] != y) return;
        var son = _gorunen[^1];
        _gorunen[i] = son;
        son._hareketSirasi = i;
        _gorunen.RemoveAt(_gorunen.Count - 1);
        y._hareketSirasi = -1;
    }

    public int GorunenSayisi => _gorunen.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        // The step being run: the counter moves on only after every fixed-step moment has had its turn.
        long step = (_zaman ??= World.Time).FixedStepCount + 1;
        for (int i = 0; i < _gorunen.Count; i++)
        {
            var y = _gorunen[i];
            if (y.IsDestroyed) { Cikar(y); i--; continue; }
            y.YorungeleriDondur(step);
        }
    }
}

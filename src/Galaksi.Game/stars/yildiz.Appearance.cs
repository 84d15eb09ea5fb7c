using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class yildiz
{
    private static readonly Color SicakRenk0 = new(0.8867924f, 0.1034365f, 0.07947663f, 1f);
    private static readonly Color SicakRenk1 = new(0.9245283f, 0.9180371f, 0.8678355f, 1f);

    private void yildizBoyutAta(int seviye)
    {
        float t = MathX.Clamp01(seviye / 100f);
        Scale(yildizKure.GetChild(0), 13f, 38f, t);
        Scale(yildizKure.GetChild(1), 673f, 1869f, t);
        Scale(yildizParticle.GetChild(0), 0.706f, 1.87f, t);
        Scale(yildizParticle.GetChild(1), 0.706f, 1.3f, t);
    }

    private static void Scale(Node n, float a, float b, float t)
    {
        float s = a + (b - a) * t;
        n.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    public void yildizSicaklikAta(int seviye)
    {
        yildizSicaklik = seviye;
        var c = yildizGrad(seviye);
        var near = yildizKure.GetChild(0).GetComponent<MeshRenderer>()!;
        var far = yildizKure.GetChild(1).GetComponent<MeshRenderer>()!;
        var m = near.Material.Clone();
        m.SetColor("_BaseColor", c);
        near.Material = m;
        far.Material = m;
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

    /// <summary>Planets circle the star: each active orbit turns about its own up axis.</summary>
    protected override void FixedUpdate()
    {
        int n = gezegenSayisi < 10 ? gezegenSayisi : 10;
        if (n <= 0 || yorungeler == null) return;
        // Unit steps keep the rotation unit to within rounding; renormalising now and then is enough.
        bool normalize = ++_stepsSinceNormalize >= 64;
        if (normalize) _stepsSinceNormalize = 0;
        var nodes = _orbitNodes;
        var steps = _orbitStep;
        for (int i = 0; i < n; i++)
        {
            var orbit = nodes[i];
            var q = orbit.LocalRotation * steps[i];
            orbit.LocalRotation = normalize ? System.Numerics.Quaternion.Normalize(q) : q;
        }
    }
}

using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class yildiz
{
    private Action? _pass;

    /// <summary>Visibility starts once the star is configured and placed.</summary>
    protected override void Start()
    {
        sistemPos = Node.Position;
        kamera = World.MainCamera;
        gorunurlukDongusu();
    }

    public bool gorunurluk()
    {
        if (kamera == null) return false;
        var v = kamera.WorldToViewportPoint(sistemPos);
        return v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1 && v.Z >= 0;
    }

    private void gorunurlukDongusu()
    {
        if (kamera == null || kamera.IsDestroyed) kamera = World.MainCamera;
        float d = kamera == null ? float.MaxValue : System.Numerics.Vector3.Distance(kamera.Node.Position, sistemPos);
        uzaklik = d;
        if (gezinmeSecim)
        {
            Form(particles: true, body: true, orbits: true, near: true, far: false, touchModels: true);
        }
        else if (d < 500f)
        {
            if (gorunurlukDurum != 0) { Form(true, true, true, true, false, true); gorunurlukDurum = 0; }
        }
        else if (d < 4000f)
        {
            if (gorunurluk())
            {
                if (gorunurlukDurum != 1) { Form(false, true, false, false, true, true); gorunurlukDurum = 1; }
            }
            else if (gorunurlukDurum != 2) { Form(false, false, false, false, false, false); gorunurlukDurum = 2; }
        }
        else if (gorunurlukDurum != 3) { Form(false, false, false, false, false, false); gorunurlukDurum = 3; }
        gorunurlukBekleme();
    }

    private void Form(bool particles, bool body, bool orbits, bool near, bool far, bool touchModels)
    {
        yildizParticle.SetActive(particles);
        yildizObje.SetActive(body);
        yorungeler.SetActive(orbits);
        if (touchModels)
        {
            yildizKure.GetChild(0).SetActive(near);
            yildizKure.GetChild(1).SetActive(far);
        }
        YorungeGorunurlugu();
    }

    private void gorunurlukBekleme()
    {
        _pass ??= gorunurlukDongusu;
        After(0.4f, _pass);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class yildiz
{
    private Action? _pass;
    /// <summary>The star's world, kept for the pass: it runs for every star every 0.4 s.</summary>
    private World _dunya = null!;

    /// <summary>Visibility starts once the star is configured and placed.</summary>
    protected override void Start()
    {
        _dunya = World;
        // The first pass always looks, even on a copy of a star that had looked elsewhere.
        _bakanKamera = null;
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

    // The last pass's view: camera, its place, turn and lens, and the window's shape. A pass that finds all of
    // them as they were comes to the same distance and the same answer, so it has nothing to do.
    private Camera? _bakanKamera;
    private Vector3 _bakisYeri;
    private Quaternion _bakisYonu;
    private int _bakisGenislik, _bakisYukseklik;
    private float _bakisAcisi, _bakisYakin, _bakisUzak;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void gorunurlukDongusu()
    {
        if (kamera == null || kamera.IsDestroyed) kamera = _dunya.MainCamera;
        if (gezinmeSecim || kamera == null) _bakanKamera = null;
        else
        {
            var cam = kamera.Node;
            var pos = cam.Position;
            var rot = cam.Rotation;
            var screen = _dunya.Screen;
            if (_bakanKamera == kamera && pos == _bakisYeri && rot == _bakisYonu && screen.Width == _bakisGenislik && screen.Height == _bakisYukseklik
                && kamera.FieldOfView == _bakisAcisi && kamera.Near == _bakisYakin && kamera.Far == _bakisUzak)
            {
                gorunurlukBekleme();
                return;
            }
            _bakanKamera = kamera;
            _bakisYeri = pos; _bakisYonu = rot;
            _bakisGenislik = screen.Width; _bakisYukseklik = screen.Height;
            _bakisAcisi = kamera.FieldOfView; _bakisYakin = kamera.Near; _bakisUzak = kamera.Far;
        }
        float d = kamera == null ? float.MaxValue : Vector3.Distance(kamera.Node.Position, sistemPos);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void gorunurlukBekleme()
    {
        _pass ??= gorunurlukDongusu;
        _dunya.Routines.After(this, 0.4f, _pass);
    }
}

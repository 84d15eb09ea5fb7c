/*
 * Selects a star and moves the camera to it. yildizGoster settles the index, fills the star's
 * labels and raises yildizaGit; FixedUpdate then eases the camera to a viewpoint near the star and
 * lowers the flag on arrival. The same method runs the flight while gezinmeDurum is true, and
 * otherwise lets the mouse orbit the selected star. Update separately refreshes the frame-rate
 * label and handles the shortcut keys.
 */
using System.Globalization;
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>
    /// Holds the labels for 0 to 1000 ready, so Update builds a new string only for higher rates.
    /// </summary>
    private static readonly string[] FpsMetinleri = BuildFpsTexts();

    private static string[] BuildFpsTexts()
    {
        var a = new string[1001];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
        return a;
    }

    /// <summary>Selects star <paramref name="num"/> (-1 next, -2 previous) and sends the camera to it.</summary>
    public void yildizGoster(int num)
    {
        // With 5 stars, next from 4 gives 0 and previous from 0 gives 4. Any other num is taken as
        // the index itself and must lie between 0 and yildizSayisi - 1.
        if (num == -1)
        {
            sesKontrol("yildiz");
            bakilanYildiz = bakilanYildiz + 1 < yildizSayisi ? bakilanYildiz + 1 : 0;
        }
        else if (num == -2)
        {
            sesKontrol("yildiz");
            bakilanYildiz--;
            if (bakilanYildiz < 0) bakilanYildiz = yildizSayisi - 1;
        }
        else bakilanYildiz = num;

        // The index looks up both this record and the child node below, so the records and the
        // star nodes must stay in the same order.
        StarRecord.TryParseNumbers(yildizSeviyeler[bakilanYildiz], out int seviye, out _, out _);
        upgradeButon.Interactable = seviye < StarRecord.MaxLevel;

        if (yildizHedef != null)
        {
            var eski = yildizHedef.GetComponent<yildiz>();
            if (eski != null) eski.gezinmeSecim = false;
        }
        yildizHedef = YildizlarParent.GetChild(bakilanYildiz);
        var y = yildizHedef.GetComponent<yildiz>()!;
        yildizText.Text = y.isim;
        yildizSeviyeText.Text = y.seviyeAl().ToString(CultureInfo.InvariantCulture);
        yildizSicaklikText.Text = y.sicaklikAl().ToString(CultureInfo.InvariantCulture);
        yildizGezegenText.Text = y.gezegenAl().ToString(CultureInfo.InvariantCulture);
        yildizaGit = true;
        y.gezinmeSecim = true;
        gezegenSayiKontrol();
        sicaklikKontrol();
        ucretKontrol();
    }

    /// <summary>Per frame: the frame-rate label from the last frame alone.</summary>
    protected override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        // The fraction is cut off, so a frame of 0.016 s reads 62; a zero time step gives 0
        // instead of a division by zero.
        avgFrameRate = dt > 0 ? (int)(1f / dt) : 0;
        fpsText.Text = avgFrameRate >= 0 && avgFrameRate < FpsMetinleri.Length ? FpsMetinleri[avgFrameRate] : avgFrameRate.ToString(CultureInfo.InvariantCulture) + " FPS";
        KisayolTuslari();
    }

    /// <summary>Per fixed step: the approach, then the orbit drag or the flight, then the income label.</summary>
    protected override void FixedUpdate()
    {
        float dt = World.Time.DeltaTime;
        var cam = Node;
        if (yildizaGit && yildizHedef != null)
        {
            gezinmeDurum = false;
            // The zero vector means that no viewpoint is chosen. The offset, 150 units long, is
            // drawn once and kept until arrival, so the goal does not jump at each step; a star
            // selected midway is approached with the same offset.
            if (rastgeleYon == Vector3.Zero) rastgeleYon = World.Random.OnUnitSphere() * 150f;
            var hedef = yildizHedef.Position;
            gezinmeDummy.Position = hedef + rastgeleYon;
            gezinmeDummy.LookAt(hedef);
            cam.Rotation = MathX.Nlerp(cam.Rotation, gezinmeDummy.Rotation, dt * 8f);
            cam.Position = MathX.Lerp(cam.Position, gezinmeDummy.Position, dt * 10f);
            // Each step closes only a share of the gap, 20 % of the distance at a step of 0.02 s,
            // so these tolerances decide when the approach ends.
            if (Vector3.Distance(cam.Position, gezinmeDummy.Position) < 1f && MathX.Angle(cam.Rotation, gezinmeDummy.Rotation) < 1f)
            {
                rastgeleYon = Vector3.Zero;
                yildizaGit = false;
            }
        }
        // The approach has already cleared gezinmeDurum, so a drag can turn the camera while it is
        // still on its way.
        if (gezinmeDurum) UcusAdimi(dt);
        else if (yildizHedef != null)
        {
            var merkez = yildizHedef.Position;
            // A turn by zero degrees changes nothing; the idle camera skips the work.
            float x = World.Input.GetAxis("Mouse X"), y = World.Input.GetAxis("Mouse Y");
            if (x != 0f) cam.RotateAround(merkez, cam.Up, x * -40f * dt);
            // Right is read after the turn about Up, so the second turn follows the camera's new
            // orientation.
            if (y != 0f) cam.RotateAround(merkez, cam.Right, y * 40f * dt);
        }
        saniyeKazanc = kazancKontrol();
        ShowIncome();
    }
}

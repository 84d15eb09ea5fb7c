/*
 * Flies the camera from star to star during a meteor run. gezinmeBaslat resets the score, swaps
 * the panels and has gezinmeDongu draw a random star; while gezinmeDurum is true, FixedUpdate then
 * calls UcusAdimi. Each step flies toward that star and, within 100 units, circles it until a
 * five-second timer sets yildizaBakma, on which the next near step draws another star.
 */
using System.Globalization;
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    private Action? _bakmaBitti;

    /// <summary>Starts a meteor run: the camera tours the galaxy and meteors start coming.</summary>
    public void gezinmeBaslat()
    {
        // A call during a run changes nothing, so neither the score nor the target star is reset
        // midway.
        if (gezinmeBaslamaDurum) return;
        RequestInterstitial();
        RequestRewardBasedVideo();
        gezinmeBaslamaDurum = true;
        ucusSkor.Text = "0";
        ucusYuksekSkor.Text = SaveKeys.HighScore.Get(Prefs).ToString(CultureInfo.InvariantCulture);
        sesKontrol("click");
        skor = 0;
        gezinmeDongu();
        ustMenuDurum(-1);
        ucusMenuDurum(1);
        altMenuDurum(-1);
        solMenuAnim.SetBool("durum", false);
        goktasiGonder();
        meteorlarParticle.Play();
        sesKontrol("meteor");
    }

    private void gezinmeDongu()
    {
        int index = World.Random.Range(0, yildizSayisi);
        var onceki = gezinmeYildiz?.GetComponent<yildiz>();
        // The old star is cleared before the new one is marked, so drawing the same index twice
        // still leaves it selected.
        if (onceki != null) onceki.gezinmeSecim = false;
        gezinmeYildiz = YildizlarParent.GetChild(index);
        gezinmeYildiz.GetComponent<yildiz>()!.gezinmeSecim = true;
        gezinmeYonu = World.Random.OnUnitSphere();
        gezinmeDurum = true;
    }

    private void UcusAdimi(float dt)
    {
        var cam = Node;
        var hedefNode = gezinmeYildiz!;
        if (World.Physics.Raycast(cam.Position, cam.Forward, 1000f, out var hit) && hit.Node.Root != hedefNode)
            cam.RotateAround(hedefNode.Position, gezinmeYonu, 0.1f);
        var T = hedefNode.Position;
        gezinmeDummy.LookAt(T);
        if (Vector3.Distance(T, cam.Position) < 100f)
        {
            // The offset to the star is turned by 25 degrees, so the circling camera looks beside
            // the star and not straight at it.
            var yan = Vector3.Transform(T - cam.Position, MathX.Euler(0, -25, 0));
            gezinmeDummy.LookAt(cam.Position + yan);
            cam.Rotation = MathX.Nlerp(cam.Rotation, gezinmeDummy.Rotation, dt * 5f);
            if (yildizaBakma)
            {
                yildizaBakma = false;
                ilkDurum = true;
                gezinmeDongu();
                return;
            }
            // Only the first near step starts the timer and fixes the orbit axis; without ilkDurum
            // each step would start another timer.
            if (ilkDurum)
            {
                yildizaBakmaBekleme();
                ilkDurum = false;
                aci = cam.Up;
            }
            cam.RotateAround(hedefNode.Position, aci, 1f);
            gezinmeDummy.Position = cam.Position;
        }
        else
        {
            cam.Rotation = MathX.Nlerp(cam.Rotation, gezinmeDummy.Rotation, dt * 5f);
            cam.TranslateSelf(new Vector3(0, 0, 500f * dt));
            gezinmeDummy.Position = cam.Position;
        }
    }

    private void yildizaBakmaBekleme()
    {
        _bakmaBitti ??= () => yildizaBakma = true;
        After(5f, _bakmaBitti);
    }
}

/*
 * Shows, hides and turns the game's menus. The sliding panels keep no flag: their vertical
 * position is the state, with durum -1 to hide, 1 to show and other values to toggle; the animated
 * panels apply the same codes to a boolean. The ring menu turns in a chain of timed steps, from
 * halkaMenuDondur to dondurBekle and back, and dondurmeDurum stays false until the turn ends.
 */
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    private Quaternion _halkaHedef;
    private Action? _dondurAdim;

    public void ustMenuDurum(int durum)
    {
        var rt = ustMenu.GetComponent<RectTransform>()!;
        // Exact comparison works because the position is set from these same constants; a toggle
        // from any value but -1000 hides the panel.
        float y = durum == -1 ? -1000f : durum == 1 ? -30.2f : (rt.AnchoredPosition.Y == -1000f ? -30.2f : -1000f);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    private void altMenuDurum(int durum)
    {
        float y = durum == -1 ? -100f : durum == 1 ? 51f : (altMenu.AnchoredPosition.Y == -100f ? 51f : -100f);
        altMenu.AnchoredPosition = new Vector2(0, y);
    }

    private void ucusMenuDurum(int durum)
    {
        float y = durum == -1 ? 100f : durum == 1 ? -54f : (ucusSkorMenu.AnchoredPosition.Y == -54f ? 100f : -54f);
        ucusSkorMenu.AnchoredPosition = new Vector2(0, y);
    }

    public void yildizMenu(int durum)
    {
        sesKontrol("click");
        yildizAltMenu.SetBool("durum", durum == -1 ? false : durum == 1 ? true : !yildizAltMenu.GetBool("durum"));
    }

    public void ayarMenu(int durum)
    {
        sesKontrol("click");
        ayarlarAnim.SetBool("durum", durum == -1 ? false : durum == 1 ? true : !ayarlarAnim.GetBool("durum"));
    }

    public void yildizArayuzDurum()
    {
        // A meteor run puts its score panel where the top panel stands: shown during a run, the two overlapped and
        // hid the money. The run hides both panels and shows them again at its end.
        if (gezinmeBaslamaDurum) return;
        altMenuDurum(0);
        ustMenuDurum(0);
    }

    public void halkaMenuHareket(int yon)
    {
        if (!dondurmeDurum) return;
        sesKontrol("menu");
        var r = halkaMenu.LocalRotation;
        yildizMenu(-1);
        ayarMenu(-1);
        float a = yon < 0 ? 90f : -90f;
        var hedef = r * MathX.Euler(0, 0, a);
        // A 90 degree turn is above the 10 degree limit, so this first step cannot finish it, and
        // clearing the flag afterwards holds off further turns until the last step.
        halkaMenuDondur(hedef);
        dondurmeDurum = false;
    }

    private void halkaMenuDondur(Quaternion hedef)
    {
        if (MathX.Angle(halkaMenu.LocalRotation, hedef) < 10f)
        {
            // Snapping to the exact target keeps errors from adding up, since the next turn starts
            // from this rotation.
            halkaMenu.LocalRotation = hedef;
            dondurmeDurum = true;
            return;
        }
        halkaMenu.LocalRotation = MathX.Nlerp(halkaMenu.LocalRotation, hedef, World.Time.UnscaledDeltaTime * 4f);
        dondurBekle(hedef);
    }

    private void dondurBekle(Quaternion hedef)
    {
        _halkaHedef = hedef;
        // The cached delegate reads its target from the field, which relies on one turn running at
        // a time.
        _dondurAdim ??= () => halkaMenuDondur(_halkaHedef);
        After(0.001f, _dondurAdim);
    }

    // Read-only state for the interface and the tests.
    public bool UstMenuAcik => ustMenu.GetComponent<RectTransform>()!.AnchoredPosition.Y != -1000f;
    public bool AltMenuAcik => altMenu.AnchoredPosition.Y != -100f;
    /// <summary>
    /// Tests for the shown position, whereas the two above count any position but the hidden one as
    /// open.
    /// </summary>
    public bool UcusMenuAcik => ucusSkorMenu.AnchoredPosition.Y == -54f;
}

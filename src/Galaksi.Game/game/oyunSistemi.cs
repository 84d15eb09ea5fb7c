using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

/// <summary>
/// The game controller of the main scene. It sits on the main camera's node, so moving the camera is
/// moving this node. Its operations live in the partial files of each subsystem folder.
/// </summary>
public sealed partial class oyunSistemi : Component
{
    // ---- advertising objects
    [NotCopied] public IRewardBasedVideo? rewardBasedVideo;
    [NotCopied] public IInterstitialAd? interstitial;

    public List<Vector3> sonPoslar;

    // ---- scene references
    public girisOdulVideo? girisMenuReklamKod;
    public Node sesler = null!;
    public UiText ucusKazanc = null!;
    public UiText saniyeKazancText = null!;
    public UiText girisParaText = null!;
    public UiText yeniYildizFiyatText = null!;
    public PanelAnimation ucusMenuAnim = null!;
    public PanelAnimation girisMenuAnim = null!;
    public PanelAnimation solMenuAnim = null!;
    public PanelAnimation ayarlarAnim = null!;
    public RectTransform ucusSkorMenu = null!;
    public RectTransform altMenu = null!;
    public UiText ucusSkor = null!;
    public UiText ucusYuksekSkor = null!;
    public ParticleSystem meteorlarParticle = null!;
    public UiText yildizText = null!;
    public UiText yildizSeviyeText = null!;
    public UiText yildizSicaklikText = null!;
    public UiText yildizGezegenText = null!;
    public UiText paraText = null!;
    public UiText kaliteText = null!;
    public UiText seviyeUcret = null!;
    public UiText isiUcret = null!;
    public UiText gezegenUcret = null!;
    public UiButton upgradeButon = null!;
    public UiButton gezegenEkleButon = null!;
    public UiButton sicaklikArtirButon = null!;
    public UiButton yeniYildizButon = null!;
    public UiButton ucusReklamButon = null!;
    public Node gezegenParent = null!;
    public Node yildizObje = null!;
    public Node halkaMenu = null!;
    public Node ustMenu = null!;
    public PanelAnimation yildizAltMenu = null!;
    public MeshCollider galaksiSekli = null!;
    public UiText fpsText = null!;

    // ---- galaxy and economy state
    public int yildizSayisi;
    public Node yildizIsmi = null!;
    public string?[] yildizSeviyeler = Array.Empty<string?>();
    public float paraDegeri;

    // ---- camera and flight state
    public Node? gezinmeYildiz;
    public bool gezinmeDurum;
    public Vector3 gezinmeYonu;
    public Node gezinmeDummy = null!;
    [NotCopied] public RastgeleIsım isimler = null!;
    public Node? yildizHedef;
    public bool yildizaGit;
    public int bakilanYildiz;
    public Vector3 rastgeleYon;

    // ---- meteor run state
    public int skor;
    public int yuksekSkor;
    public float saniyeKazanc;
    public string? sonTarih;
    public double ekKazanc;
    public float ucusEkstraPara;
    public int avgFrameRate;
    public bool yildizaBakma;
    public bool ilkDurum;
    public Vector3 aci;
    public bool gezinmeBaslamaDurum;
    public bool dondurmeDurum;
    public float beklemeSure;
    public Node goktasi = null!;
    public bool goktasiDurum;

    /// <summary>Set by the desktop layer: the store, the clock and the services the controller reaches.</summary>
    public IPreferenceStore Prefs => World.Prefs;

    public oyunSistemi()
    {
        yildizSayisi = 1;
        sonPoslar = new List<Vector3>();
        rastgeleYon = Vector3.Zero;
        ilkDurum = true;
        dondurmeDurum = true;
        beklemeSure = 1.5f;
        goktasiDurum = true;
    }
}

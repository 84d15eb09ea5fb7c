using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The tutorial: one slide at a time with forward and back buttons, the opening question, and the way out,
/// which records that the tutorial has been seen and opens the main scene.
/// </summary>
public sealed class tutorialKod : Component
{
    private int kare;
    public Node kareler = null!;
    public PanelAnimation kapatAnim = null!;
    public PanelAnimation soruAnim = null!;
    public PanelAnimation yonAnim = null!;
    public PanelAnimation onPlanAnim = null!;
    public PanelAnimation loadingAnim = null!;
    public UiButton ileriButon = null!;
    public UiButton geriButon = null!;

    /// <summary>Index of the slide shown.</summary>
    public int Kare => kare;

    protected override void Start()
    {
        KareleriGizle();
        kareler.GetChild(kare).SetActive(true);
        geriButon.Interactable = false;
        World.Log.Info("Tutorial ready.");
    }

    public void sonrakiKare()
    {
        // Only the disabled button keeps the index in range; a call from elsewhere past the end is ignored.
        if (kare + 1 >= kareler.ChildCount) return;
        kare++;
        if (kare > 3) ileriButon.Interactable = false;
        else geriButon.Interactable = true;
        KareleriGizle();
        kareler.GetChild(kare).SetActive(true);
    }

    public void oncekiKare()
    {
        if (kare - 1 < 0) return;
        kare--;
        if (kare < 1) geriButon.Interactable = false;
        else ileriButon.Interactable = true;
        KareleriGizle();
        kareler.GetChild(kare).SetActive(true);
    }

    public void tutorialDevam()
    {
        soruAnim.SetBool("durum", true);
        yonAnim.SetBool("durum", true);
        kapatAnim.SetBool("durum", true);
        onPlanAnim.SetBool("durum", true);
    }

    public void tutorialCik()
    {
        soruAnim.SetBool("durum", true);
        oyunYukle();
    }

    public void tutorialKapat()
    {
        onPlanAnim.SetBool("durum", false);
        oyunYukle();
    }

    private void oyunYukle()
    {
        loadingAnim.SetBool("durum", true);
        StartRoutine(LoadNewScene());
    }

    private IEnumerator<Wait?> LoadNewScene()
    {
        // Saved before the wait: closing the application during it still counts the tutorial as seen.
        SaveKeys.Tutorial.Set(World.Prefs, "gizle");
        yield return Wait.For(2f);
        var load = World.Scenes.LoadSceneAsync(AnaSahne.Name);
        while (!load.IsDone) yield return null;
    }

    private void KareleriGizle()
    {
        for (int i = 0; i < kareler.ChildCount; i++) kareler.GetChild(i).SetActive(false);
    }
}

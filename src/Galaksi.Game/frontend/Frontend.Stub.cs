/*
 * Only oyunKapat has an effect, handing the quit to the world; the other controller methods return
 * at once, and SesBankasi builds a node with ten empty children, "ses 0" to "ses 9".
 */
using Galaksi.Engine;

namespace Galaksi.Game;

// Placeholder until settings, sound and the front end land.
public sealed partial class oyunSistemi
{
    public void kaliteDegis(int deger) { }
    private void sesKontrol(string ses) { }
    public void magazaButon() { }
    public void oyunKapat() { World.Quit(); }
    public void tutorialSahne() { }
}

public static partial class SahneEkleri
{
    public static Node SesBankasi(World w, Scene s, Varliklar v)
    {
        var bank = s.CreateNode("sesler");
        for (int i = 0; i < 10; i++) s.CreateNode("ses " + i, bank);
        return bank;
    }
}

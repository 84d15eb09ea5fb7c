using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Reads the stored star list split at every ';', plus one empty slot.</summary>
    private string?[] veriOku(string isim)
    {
        string metin = Prefs.GetString(isim, SaveKeys.StarList.Default);
        var parcalar = metin.Split(';');
        var sonuc = new string?[parcalar.Length + 1];
        Array.Copy(parcalar, sonuc, parcalar.Length);
        return sonuc;
    }

    /// <summary>Stores every non-empty slot followed by ';'.</summary>
    private void veriKaydet(string?[] veriler, string isim)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var v in veriler)
        {
            if (string.IsNullOrEmpty(v)) continue;
            sb.Append(v).Append(';');
        }
        Prefs.SetString(isim, sb.ToString());
    }

    // Test access to the two list operations.
    internal string?[] VeriOku(string isim) => veriOku(isim);
    internal void VeriKaydet(string?[] veriler, string isim) => veriKaydet(veriler, isim);

    /// <summary>
    /// Before anything is read: brings a save of an earlier version up to date, then brings what the game itself
    /// never writes back within its limits: unreadable records are dropped, fields clamped, the count made to
    /// match, money made finite, settings put in range. Nothing that can be read is lost; the log says what was repaired.
    /// </summary>
    private void KayitOnar()
    {
        var notlar = SaveRules.RepairStore(Prefs, World.Clock);
        if (notlar.Count > 0) World.Log.Warning("Saved progress repaired: " + string.Join("; ", notlar) + ".");
    }
}

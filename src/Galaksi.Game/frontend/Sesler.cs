using Galaksi.Engine;

namespace Galaksi.Game;

public static partial class SahneEkleri
{
    /// <summary>
    /// The sound bank "sesler". Its layout is what the cues rely on: children 0 to 9, with the explosion
    /// variants under child 0, the main-scene tracks under child 1 and the meteor-run tracks under child 4.
    /// A clip missing from <paramref name="v"/> (a world built without sound) leaves its source silent.
    /// </summary>
    public static Node SesBankasi(World w, Scene s, Varliklar v)
    {
        var bank = s.CreateNode("sesler");

        var variants = s.CreateNode("patlamaCesitleri", bank);
        SesKaynagiEkle(s, variants, "patlama a", v, "explosion_a");
        SesKaynagiEkle(s, variants, "patlama b", v, "explosion_b");

        var mainMusic = s.CreateNode("oyunMuzikleri", bank);
        for (int i = 0; i < 3; i++) SesKaynagiEkle(s, mainMusic, "oyun muzik " + i, v, "music_main_" + i, loop: true, music: true);

        SesKaynagiEkle(s, bank, "patlama", v, "explosion");
        SesKaynagiEkle(s, bank, "meteorSes", v, "run_loop", loop: true, volume: 0.7f);

        var runMusic = s.CreateNode("meteorMuzikleri", bank);
        for (int i = 0; i < 4; i++) SesKaynagiEkle(s, runMusic, "meteor muzik " + i, v, "music_run_" + i, loop: true, music: true);

        SesKaynagiEkle(s, bank, "yenilme", v, "defeat");
        SesKaynagiEkle(s, bank, "yukseltme", v, "upgrade", volume: 0.8f);
        SesKaynagiEkle(s, bank, "menu", v, "menu", volume: 0.7f);
        SesKaynagiEkle(s, bank, "click", v, "click", volume: 0.6f);
        SesKaynagiEkle(s, bank, "yildiz", v, "star", volume: 0.8f);
        return bank;
    }

    private static AudioSource SesKaynagiEkle(Scene s, Node parent, string name, Varliklar v, string clip, bool loop = false, bool music = false, float volume = 1f)
    {
        var n = s.CreateNode(name, parent);
        return n.AddComponent(new AudioSource
        {
            Clip = v.Clips.GetValueOrDefault(clip),
            Loop = loop,
            Channel = music ? AudioChannel.Music : AudioChannel.Effects,
            Volume = volume,
        });
    }
}

public sealed partial class oyunSistemi
{
    private bool _sesBankasiEksikBildirildi;

    /// <summary>Plays and stops the sound bank's sources for one cue name; unknown names do nothing.</summary>
    private void sesKontrol(string ses)
    {
        if (ses == "oyun")
        {
            SesCal(1, World.Random.Range(0, 3));
            SesDurdur(3);
            for (int k = 0; k < 4; k++) SesDurdur(4, k);
        }
        else if (ses == "meteor")
        {
            for (int k = 0; k < 3; k++) SesDurdur(1, k);
            SesCal(3);
            // Track 4.3 is only ever stopped: the run picks among the first three.
            SesCal(4, World.Random.Range(0, 3));
        }
        else if (ses == "patlama")
        {
            SesCal(2);
            SesCal(0, World.Random.Range(0, 2));
        }
        else if (ses == "yenilme") SesCal(5);
        else if (ses == "yukseltme") SesCal(6);
        else if (ses == "menu") SesCal(7);
        else if (ses == "click") SesCal(8);
        else if (ses == "yildiz") SesCal(9);
    }

    private void SesCal(int cocuk, int torun = -1) => SesKaynagi(cocuk, torun)?.Play();

    private void SesDurdur(int cocuk, int torun = -1) => SesKaynagi(cocuk, torun)?.Stop();

    /// <summary>The audio source at child <paramref name="cocuk"/> (or its child <paramref name="torun"/>) of the bank.</summary>
    private AudioSource? SesKaynagi(int cocuk, int torun)
    {
        Node? n = sesler != null && cocuk < sesler.ChildCount ? sesler.GetChild(cocuk) : null;
        if (n != null && torun >= 0) n = torun < n.ChildCount ? n.GetChild(torun) : null;
        var src = n?.GetComponent<AudioSource>();
        if (src == null && !_sesBankasiEksikBildirildi)
        {
            // A broken bank is a scene error: say so once and keep playing the rest.
            _sesBankasiEksikBildirildi = true;
            World.Log.Error($"The sound bank has no audio source at {cocuk}{(torun >= 0 ? "." + torun : "")}.");
        }
        return src;
    }
}

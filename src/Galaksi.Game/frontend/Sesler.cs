using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    private bool _sesBankasiEksikBildirildi;

    /// <summary>Plays and stops the sound bank's sources for one cue name (see <see cref="SoundBank"/>); unknown names do nothing.</summary>
    private void sesKontrol(string ses)
    {
        foreach (var (cocuk, adim) in SoundBank.StepsOf(ses))
        {
            switch (adim.Action)
            {
                case CueAction.Play: SesCal(cocuk); break;
                case CueAction.Stop: SesDurdur(cocuk); break;
                case CueAction.PlayOne: SesCal(cocuk, World.Random.Range(0, adim.Of)); break;
                case CueAction.StopAll:
                    int n = SoundBank.Slots[cocuk].Sources.Length;
                    for (int k = 0; k < n; k++) SesDurdur(cocuk, k);
                    break;
            }
        }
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

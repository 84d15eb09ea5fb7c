/*
 * Renders the game's looping sounds as sample arrays: three calm pieces, four fixed-tempo pieces
 * and one ambience. Each method makes a Song, which sets the loop length and hands out buses, and
 * writes its instruments or filtered noise into them at sample positions. The musical pieces then
 * blend the buses into a main mix and a reverb send, run the send through Reverb into the mix, and
 * return what Song.Master makes of it. That order matters: ducking and gating must be done before
 * a bus is blended, and Master comes last. Nothing is kept between calls, and random choices come
 * from the Synth passed in.
 */
using System.Runtime.CompilerServices;
using Galaksi.Engine.Audio;
using static Galaksi.Engine.Audio.Dsp;
using static Galaksi.Engine.Audio.Effects;
using static Galaksi.Engine.Audio.Instruments;

namespace Galaksi.Game;

public static partial class SoundRecipes
{
    // ------------------------------------------------------------------ calm music

    /// <summary>D major / lydian drift: wide pads, a low drone and a slow bell arpeggio with echoes.</summary>
    private static float[] RenderMusicMain0(Synth s)
    {
        // Rows hold MIDI note numbers, lowest first. The arpeggio reads indices 1 to 4 and the
        // glints 2 to 4, so a row needs five notes even though the arpeggio never uses index 0.
        int[][] chords =
        [
            [50, 57, 64, 66, 73], // Dmaj9
            [47, 54, 62, 64, 69], // Bm11
            [43, 50, 66, 71, 73], // Gmaj7#11
            [45, 52, 59, 66, 73], // A6/9 sus
        ];
        const double chordSeconds = 8.0;
        // The loop length is derived from the chord table: 4 chords of 8 s make 32 s. Adding a row
        // lengthens the loop, and the loops below follow because they run to chords.Length or
        // song.L.
        var song = new Song(s, chordSeconds * chords.Length, 8.0);
        float[] pads = song.Bus(), low = song.Bus(), arp = song.Bus(), dry = song.Bus(), send = song.Bus();

        for (int c = 0; c < chords.Length; c++)
        {
            int at = song.At(c * chordSeconds);
            // Each pad is held for exactly one chord and starts at the chord change, so neighbours
            // meet only through their fades. What the last chord leaves ringing falls beyond
            // song.L, where the buses have extra room.
            Pad(s, pads, at, s.N(chordSeconds), chords[c], 0.11f, 2.8, 3.5, 1100, WaveTables.Soft, 7, 1.45f);
        }
        // The two drones span the whole loop and ignore the chord changes. Notes 38 and 45 are a
        // fifth apart, which gives all four chords a common floor.
        Drone(s, low, song.L, Hz(38), 0.10f, 2, 0.5f);
        Drone(s, low, song.L, Hz(45), 0.04f, 3, 0.7f, 0.2f, 0f);

        // Twelve entries at half a second each last 6 s against chords of 8 s, so the figure meets
        // each chord at a different place: the second chord starts at step 16, which is pattern
        // entry 4.
        int[] pattern = [1, 2, 3, 4, 3, 2, 4, 1, 2, 3, 1, 4];
        int step = 0;
        // The step advances in the loop header, so a rest still uses up its place in the pattern.
        // The 0.01 s margin keeps rounding of the loop length from letting in one more note at the
        // very end, which would double the first note of the next round.
        for (double t = 0.0; t < song.L / (double)s.Sr - 0.01; t += 0.5, step++)
        {
            int[] chord = chords[(int)(t / chordSeconds) % chords.Length];
            // About 22 in 100 steps become rests. Values from s.Unit() are used in the order they
            // are drawn, so an added or removed draw changes the choices that follow it in this
            // recipe.
            float r = s.Unit();
            if (r < 0.22f) continue;
            // Adding 12 raises the note one octave. At step 0 the pattern gives index 1, so the
            // first chord supplies 57 and the bell plays 69, which is 440 Hz.
            int note = chord[pattern[step % pattern.Length]] + 12;
            Bell(s, arp, song.At(t), Hz(note), 0.07f * (0.7f + 0.3f * s.Unit()), 1.3, 2.0, 0.8f, 0.25);
        }
        // high glints, two per chord
        for (int c = 0; c < chords.Length; c++)
            for (int j = 0; j < 2; j++)
            {
                // The offset runs from 1 s to 7 s into the 8 s chord, so a glint keeps at least a
                // second away from each chord change. Its note is one of the chord's top three,
                // two octaves up.
                double t = c * chordSeconds + 1.0 + 6.0 * s.Unit();
                Bell(s, arp, song.At(t), Hz(chords[c][2 + (int)(s.Unit() * 3)] + 24), 0.03f, 0.9, 3.0, 0.5f, 0.2);
            }

        AddScaled(dry, pads, 1f); AddScaled(dry, low, 1f); AddScaled(dry, arp, 0.8f);
        // The echo is added to the dry mix here and again to the send below, so the repeats are
        // heard directly and also pass through the reverb. A delay of 0.75 s is one and a half
        // arpeggio steps, which puts repeats between the notes.
        Echo(s, arp, dry, 0.75, 0.38, 0.4f, 2500);
        AddScaled(send, pads, 0.55f); AddScaled(send, arp, 0.7f); AddScaled(send, low, 0.2f);
        Echo(s, arp, send, 0.75, 0.38, 0.4f, 2500);
        // The reverb reads the send and adds to the dry mix, so both must be complete by now:
        // anything added to the send later would stay unheard.
        new Reverb(s, 0.88f, 0.35f).Process(send, dry, 1f);
        return song.Master(dry, false);
    }

    /// <summary>A minor, pensive: darker pads, electric-piano arpeggio and a slow sine melody.</summary>
    private static float[] RenderMusicMain1(Synth s)
    {
        int[][] chords =
        [
            [45, 52, 60, 67, 71], // Am9
            [41, 48, 57, 64, 67], // Fmaj7 add9
            [48, 55, 59, 64, 74], // Cmaj9
            [40, 47, 62, 67, 71], // Em7
        ];
        const double chordSeconds = 9.0;
        var song = new Song(s, chordSeconds * chords.Length, 8.0);
        float[] pads = song.Bus(), keys = song.Bus(), lead = song.Bus(), dry = song.Bus(), send = song.Bus();

        for (int c = 0; c < chords.Length; c++)
        {
            int at = song.At(c * chordSeconds);
            Pad(s, pads, at, s.N(chordSeconds), chords[c], 0.1f, 3.5, 4.0, 800, WaveTables.Soft, 5, 1.8f);
        }

        // Nine entries at 0.75 s take 6.75 s, while a chord lasts 9 s or twelve steps, so the
        // second chord begins at pattern entry 3 and the figure keeps shifting against the
        // harmony.
        int[] pattern = [2, 3, 4, 3, 1, 2, 4, 2, 3];
        int step = 0;
        for (double t = 0.0; t < song.L / (double)s.Sr - 0.01; t += 0.75, step++)
        {
            int[] chord = chords[(int)(t / chordSeconds) % chords.Length];
            if (s.Unit() < 0.2f) continue;
            Bell(s, keys, song.At(t), Hz(chord[pattern[step % pattern.Length]] + 12), 0.09f * (0.75f + 0.25f * s.Unit()), 1.6, 1.0, 1.5f, 0.15);
        }

        (double start, double hold, int midi)[] melody =
        [
            (2.0, 3.0, 76), (6.0, 2.0, 74), (9.5, 4.0, 72), (15.0, 2.5, 71),
            (19.0, 4.0, 76), (24.0, 2.0, 79), (27.5, 4.0, 74), (32.0, 2.5, 71),
        ];
        // Melody times are seconds from the loop start, not steps, two notes to each 9 s chord.
        // They don't follow chordSeconds: if that changes, these entries must be moved by hand.
        // The last note is held until 34.5 s, inside the 36 s loop.
        foreach (var (start, hold, midi) in melody)
            Tone(s, lead, song.At(start), s.N(hold), Hz(midi), 0.08f, 0.6, 1.5, WaveTables.Soft, 1400, 4.5, 0.003, 0, 0.7f);

        AddScaled(dry, pads, 1f); AddScaled(dry, keys, 0.9f); AddScaled(dry, lead, 0.8f);
        Echo(s, lead, dry, 0.6, 0.35, 0.3f, 2000);
        AddScaled(send, pads, 0.6f); AddScaled(send, keys, 0.6f); AddScaled(send, lead, 0.7f);
        new Reverb(s, 0.9f, 0.45f).Process(send, dry, 1f);
        return song.Master(dry, false);
    }

    /// <summary>E-flat major, hopeful: brighter pads, soft sine bass and a twinkling pentatonic arpeggio.</summary>
    private static float[] RenderMusicMain2(Synth s)
    {
        int[][] chords =
        [
            [51, 58, 62, 65, 67], // Ebmaj9
            [48, 55, 58, 63, 65], // Cm11
            [44, 51, 55, 60, 62], // Abmaj9
            [46, 53, 58, 63, 65], // Bbsus4
        ];
        // Bass notes go with the chords by index, so both tables need the same length. Each is the
        // chord's lowest note one octave down, for example 51 - 12 = 39.
        int[] roots = [39, 36, 32, 34];
        const double chordSeconds = 7.0;
        var song = new Song(s, chordSeconds * chords.Length, 8.0);
        float[] pads = song.Bus(), bass = song.Bus(), twinkle = song.Bus(), dry = song.Bus(), send = song.Bus();

        for (int c = 0; c < chords.Length; c++)
        {
            int at = song.At(c * chordSeconds);
            Pad(s, pads, at, s.N(chordSeconds), chords[c], 0.1f, 2.2, 3.0, 1500, WaveTables.Soft, 10);
            Tone(s, bass, at, s.N(chordSeconds - 0.5), Hz(roots[c]), 0.2f, 1.0, 2.0, WaveTables.Soft, 300, 0, 0, 0, 0.8f);
        }

        int[] scale = [75, 77, 79, 82, 84, 87, 89];
        int pos = 3;
        for (double t = 0.0; t < song.L / (double)s.Sr - 0.01; t += 0.25)
        {
            // The tune is a random walk over the scale: the draw becomes a move of -2 to 2 places,
            // and the clamp keeps the index within 0 to 6. From place 3, a draw of 0.9 moves up 2
            // to place 5, note 87.
            int move = (int)(s.Unit() * 5) - 2;
            pos = Math.Clamp(pos + move, 0, scale.Length - 1);
            // Here a draw above 0.55 means a rest, so roughly 45 in 100 steps are silent. The walk
            // has already moved by then, so the tune may leap further than two places across a
            // rest.
            if (s.Unit() > 0.55f) continue;
            Bell(s, twinkle, song.At(t), Hz(scale[pos]), 0.05f * (0.5f + 0.5f * s.Unit()), 0.6, 2.0, 0.4f, 0.2, 0.003);
        }

        AddScaled(dry, pads, 1f); AddScaled(dry, bass, 1f); AddScaled(dry, twinkle, 0.8f);
        Echo(s, twinkle, dry, 0.375, 0.45, 0.45f, 3500);
        AddScaled(send, pads, 0.5f); AddScaled(send, twinkle, 0.8f);
        Echo(s, twinkle, send, 0.375, 0.45, 0.4f, 3500);
        new Reverb(s, 0.89f, 0.3f).Process(send, dry, 1f);
        return song.Master(dry, false);
    }

    // ------------------------------------------------------------------ meteor-run music

    /// <summary>128 bpm, E minor: four-on-the-floor, rolling bass, pumping pads, a late arpeggio.</summary>
    private static float[] RenderMusicRun0(Synth s)
    {
        // Sixteen bars of four beats at 128 bpm last 16 * 4 * 60 / 128 = 30 s. The tempo is given
        // twice, once in the length and once to the Song for its step grid; the two must agree or
        // the bars won't fill the loop.
        var g = new Song(s, 16 * 4 * 60.0 / 128, 3.0, 128);
        int[][] chords = [[52, 55, 59, 64], [52, 55, 60, 64], [50, 55, 59, 62], [50, 54, 57, 62]];
        // The chord rows are voiced close together, so the lowest note is not always the root: the
        // second row starts on 52 while its bass note is 36. Rows of both tables are paired by
        // index.
        int[] roots = [40, 36, 43, 38];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), pads = g.Bus(), lead = g.Bus();
        // Collects the sample position of each kick while the bars are laid down. The ducking
        // curve is made from the full list, so it has to wait until the bar loop is done.
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            // Each chord lasts two bars and the four chords take eight, so the sequence plays
            // twice. Bar 11 gives 11 / 2 = 5, and 5 % 4 = 1, the second chord.
            int ci = bar / 2 % 4;
            g.Hits("x...x...x...x...", bar, (at, v) => { Kick(s, drums, at, 0.9f * v); kicks.Add(at); });
            g.Hits(bar == 15 ? "....x.......xgox" : "....x.......x...", bar, (at, v) => Clap(s, snare, at, 0.55f * v));
            g.Hits("..x...x...x...x.", bar, (at, v) => Hat(s, drums, at, 0.2f * v, bar % 2 == 1 ? 0.06 : 0.035));
            g.Hits(".g.g.g.g.g.g.g.g", bar, (at, v) => Hat(s, drums, at, 0.2f * v, 0.02));
            g.BassLine(bass, ".rrr.rrr.rrr.ror", bar, roots[ci], 0.5f, 180, 900, 0.06, 0.6f);
            // Pads start on even bars only because each is held for 32 steps, the two bars its
            // chord lasts. Starting one in each bar would stack two copies.
            if (bar % 2 == 0)
                Pad(s, pads, g.AtStep(bar, 0), g.Steps(32), chords[ci], 0.12f, 0.05, 0.4, 1500, WaveTables.Soft, 12);
            if (bar >= 8)
            {
                int[] ch = chords[ci];
                for (int st = 0; st < 16; st++)
                {
                    // Walks the four chord notes up and down without repeating the turning points:
                    // 0, 1, 2, 3, 2, 1. The count restarts in each bar, so a bar ends on index 3
                    // and the next begins again on 0.
                    int idx = st % 6 < 4 ? st % 6 : 6 - st % 6;
                    Pluck(s, lead, g.AtStep(bar, st), Hz(ch[idx] + 12), 0.1f * (st % 4 == 0 ? 1f : 0.7f), 0.18, 3000, 500, 0.05, WaveTables.Saw);
                }
            }
        }
        // Only the pads dip under the kicks. This changes the bus in place, so the mix and the
        // reverb send below both receive the ducked pads.
        ApplyPeriodic(pads, g.Duck(kicks, 0.6f, 0.22));

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, pads, 0.55f); AddScaled(mix, lead, 0.45f);
        // Three sixteenth steps make the delay follow the tempo: at 128 bpm that is about 0.35 s,
        // so repeats fall on the grid but off the main beats.
        Echo(s, lead, mix, g.StepSeconds * 3, 0.3f, 0.3f, 2500);
        AddScaled(send, snare, 0.35f); AddScaled(send, pads, 0.3f); AddScaled(send, lead, 0.3f);
        new Reverb(s, 0.8f, 0.4f).Process(send, mix, 0.8f);
        return g.Master(mix, true);
    }

    /// <summary>136 bpm, A minor: broken beat, syncopated bass, off-beat chord stabs, arpeggio from bar five.</summary>
    private static float[] RenderMusicRun1(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 136, 3.0, 136);
        int[][] chords = [[57, 60, 64, 67], [53, 57, 60, 65], [52, 55, 60, 64], [50, 55, 59, 62]];
        int[] roots = [33, 41, 36, 43];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), stabs = g.Bus(), lead = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits(bar % 2 == 0 ? "x.....x...x....." : "x.....x.x.x....o", bar, (at, v) => { Kick(s, drums, at, 0.9f * v, 50, 120, 0.025, 0.18); kicks.Add(at); });
            g.Hits(bar % 4 == 3 ? "....x..g....x.gx" : "....x..g....x...", bar, (at, v) => Snare(s, snare, at, 0.5f * v));
            g.Hits("xgxgxgxgxgxgxgxg", bar, (at, v) => Hat(s, drums, at, 0.13f * v, 0.03));
            g.BassLine(bass, "r-.r-.o.r-.r.or.", bar, roots[ci], 0.55f, 200, 1100, 0.08, 0.5f);
            g.Hits("..x...x...x..x..", bar, (at, v) =>
            {
                // The stab lasts a little less than one step, so the chord stops before the next
                // step and stays clear of the following hit.
                Pad(s, stabs, at, g.Steps(0.9), chords[ci], 0.1f * v, 0.004, 0.12, 2200, WaveTables.Saw, 10);
            });
            if (bar >= 4)
            {
                int[] ch = chords[ci];
                // Eight entries fill half a bar, so the figure plays twice per bar, and the even
                // steps are the louder ones. The arpeggio joins at bar index 4.
                int[] order = [0, 1, 2, 3, 2, 1, 3, 2];
                for (int st = 0; st < 16; st++)
                    Pluck(s, lead, g.AtStep(bar, st), Hz(ch[order[st % 8]] + 12), 0.08f * (st % 2 == 0 ? 1f : 0.6f), 0.14, 2600, 450, 0.04, WaveTables.Soft);
            }
        }
        ApplyPeriodic(stabs, g.Duck(kicks, 0.4f, 0.15));

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, stabs, 0.6f); AddScaled(mix, lead, 0.5f);
        Echo(s, lead, mix, g.StepSeconds * 3, 0.35f, 0.3f, 2200);
        AddScaled(send, snare, 0.3f); AddScaled(send, stabs, 0.4f); AddScaled(send, lead, 0.3f);
        new Reverb(s, 0.78f, 0.45f).Process(send, mix, 0.8f);
        return g.Master(mix, true);
    }

    /// <summary>144 bpm, D minor: octave bass, gated pads, tom fills and a singing lead in the second half.</summary>
    private static float[] RenderMusicRun2(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 144, 3.0, 144);
        int[][] chords = [[50, 53, 57, 62], [50, 53, 58, 62], [48, 53, 57, 60], [48, 52, 55, 60]];
        int[] roots = [38, 34, 41, 36];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), pads = g.Bus(), lead = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits("x...x...x...x...", bar, (at, v) => { Kick(s, drums, at, 0.9f * v, 46, 100, 0.035, 0.22); kicks.Add(at); });
            g.Hits("....x.......x...", bar, (at, v) => Snare(s, snare, at, 0.55f * v, 170, 0.16, 1500));
            g.Hits("g.x.g.x.g.x.g.x.", bar, (at, v) => Hat(s, drums, at, 0.16f * v, 0.04));
            if (bar % 4 == 3)
            {
                double[] toms = [196, 165, 131, 110];
                // Every fourth bar ends in a fall of four toms on steps 12 to 15. Their pitches
                // are given in hertz, unlike the notes elsewhere, which are MIDI numbers passed
                // through Hz.
                for (int i = 0; i < 4; i++) Tom(s, drums, g.AtStep(bar, 12 + i), toms[i], 0.45f);
            }
            g.BassLine(bass, "rorororororororo", bar, roots[ci], 0.45f, 220, 800, 0.05, 0.7f);
            if (bar % 2 == 0)
                Pad(s, pads, g.AtStep(bar, 0), g.Steps(32), chords[ci], 0.12f, 0.02, 0.3, 1800, WaveTables.Saw, 14);
        }
        (int bar, int step, int len, int midi)[] melody =
        [
            (8, 0, 6, 69), (8, 6, 2, 72), (8, 8, 8, 74),
            (9, 0, 4, 72), (9, 4, 4, 69), (9, 8, 8, 65),
            (10, 0, 6, 70), (10, 6, 2, 69), (10, 8, 8, 65),
            (11, 0, 8, 62), (11, 8, 8, 65),
            (12, 0, 6, 69), (12, 6, 2, 72), (12, 8, 8, 77),
            (13, 0, 4, 76), (13, 4, 4, 72), (13, 8, 8, 69),
            (14, 0, 6, 67), (14, 6, 2, 69), (14, 8, 8, 72),
            (15, 0, 8, 76), (15, 8, 7, 74),
        ];
        // Each note stops 0.3 of a step early so that repeated or neighbouring notes stay
        // separate. The lengths fill their bars, except that the last note is 7 steps long and
        // leaves step 15 of the final bar free before the loop restarts.
        foreach (var (bar, step, len, midi) in melody)
            Tone(s, lead, g.AtStep(bar, step), g.Steps(len - 0.3), Hz(midi), 0.12f, 0.015, 0.12, WaveTables.Saw, 1700, 5.5, 0.004, 0, 0.3f);

        ApplyPeriodic(pads, g.Gate("x.xxx.xxx.xxx.xx", 0.25f));
        ApplyPeriodic(pads, g.Duck(kicks, 0.35f, 0.18));

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, pads, 0.5f); AddScaled(mix, lead, 0.55f);
        Echo(s, lead, mix, g.StepSeconds * 3, 0.3f, 0.25f, 2000);
        AddScaled(send, snare, 0.55f); AddScaled(send, pads, 0.3f); AddScaled(send, lead, 0.4f);
        new Reverb(s, 0.84f, 0.35f).Process(send, mix, 0.9f);
        return g.Master(mix, true);
    }

    /// <summary>150 bpm, F-sharp minor: off-beat bass pairs, claps, a steady echoing arpeggio and a riser into the loop.</summary>
    private static float[] RenderMusicRun3(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 150, 3.0, 150);
        int[][] chords = [[54, 57, 61, 66], [50, 54, 57, 62], [52, 57, 61, 64], [52, 56, 59, 64]];
        int[] roots = [42, 38, 45, 40];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), pads = g.Bus(), arp = g.Bus(), riser = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits(bar % 4 == 3 ? "x...x...x...x.x." : "x...x...x...x...", bar, (at, v) => { Kick(s, drums, at, 0.9f * v, 52, 120, 0.028, 0.17); kicks.Add(at); });
            g.Hits("....x.......x...", bar, (at, v) => Clap(s, snare, at, 0.5f * v));
            g.Hits("gogogogogogogogo", bar, (at, v) => Hat(s, drums, at, 0.14f * v, 0.05));
            g.BassLine(bass, "..ro..ro..ro..rf", bar, roots[ci], 0.5f, 200, 1000, 0.07, 0.55f);
            if (bar % 2 == 0)
                Pad(s, pads, g.AtStep(bar, 0), g.Steps(32), chords[ci], 0.11f, 0.08, 0.4, 1400, WaveTables.Soft, 12);
            int[] ch = chords[ci];
            int[] order = [0, 2, 1, 3, 2, 1, 3, 2];
            for (int st = 0; st < 16; st++)
                Bell(s, arp, g.AtStep(bar, st), Hz(ch[order[st % 8]] + 12), 0.06f * (st % 4 == 0 ? 1f : 0.7f), 0.12, 1.0, 0.9f, 0.05, 0.002);
        }
        ApplyPeriodic(pads, g.Duck(kicks, 0.6f, 0.2));

        // noise riser over the last bar, fading out just before the downbeat it leads into
        {
            // The riser takes the last bar and ends exactly at g.L, so it writes nothing past the
            // loop point. At 150 bpm that is 1.6 s, with a final fade of one step, 0.1 s.
            int start = g.AtStep(15, 0), end = g.L;
            int len = end - start, fade = g.Steps(1);
            float low = 0f, band = 0f, piSr = s.PiOverSr;
            for (int k = 0; k < len; k++)
            {
                float t = k / (float)len;
                // The band-pass centre rises with the square of time, slowly at first: 400 Hz at
                // the start, 1300 Hz halfway and close to 4000 Hz at the end.
                float f = SvfCoef(piSr * (400f + 3600f * t * t));
                // A state-variable filter: low and band carry over from sample to sample, and low
                // must be updated from the previous band before high and the new band are worked
                // out. The factor 0.7 is the damping.
                low += f * band;
                float high = s.Noise() - low - 0.7f * band;
                band += f * high;
                // Loudness grows with t squared, and the second factor falls from 1 towards 0 over
                // the last step, so the noise doesn't break off with a click at the loop point.
                float e = t * t * Math.Min(1f, (len - k) / (float)fade);
                riser[start + k] += band * e * 0.25f;
            }
        }

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, pads, 0.5f); AddScaled(mix, arp, 0.5f); AddScaled(mix, riser, 1f);
        Echo(s, arp, mix, g.StepSeconds * 3, 0.4f, 0.35f, 2500);
        AddScaled(send, snare, 0.3f); AddScaled(send, pads, 0.3f); AddScaled(send, arp, 0.35f); AddScaled(send, riser, 0.5f);
        new Reverb(s, 0.8f, 0.4f).Process(send, mix, 0.8f);
        return g.Master(mix, true);
    }

    /// <summary>Meteor-run ambience: engine hum, low rumble and a wind whoosh, all periodic in six seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderRunLoop(Synth s)
    {
        var song = new Song(s, 6.0, 1.0);
        int l = song.L;
        float[] o = song.Bus();

        // white noise for one period only; the filters' tails get folded back, so the result is periodic noise
        var white = new float[song.Len];
        for (int n = 0; n < l; n++) white[n] = s.Noise();

        // The three modulators make 1, 2 and 3 whole cycles per loop, so they last 6, 3 and 2 s.
        // Phases are unsigned integers that wrap round at a full turn; 0x40000000 starts one a
        // quarter turn ahead and 0x20000000 an eighth.
        uint lfoA = Synth.CyclesInc(1, l), lfoB = Synth.CyclesInc(2, l), lfoC = Synth.CyclesInc(3, l);
        uint pa = 0, pb = 0x40000000, pc = 0x20000000;
        float brown = 0f, rc = s.OnePole(140), rl = 0f;
        float low = 0f, band = 0f, piSr = s.PiOverSr;
        float hp = 0f, hc = s.OnePole(250);
        for (int n = 0; n < song.Len; n++)
        {
            // modulation uses the position within the loop so it repeats exactly
            if (n == l) { pa = 0; pb = 0x40000000; pc = 0x20000000; }
            float la = Sin(pa), lb = Sin(pb), lc = Sin(pc);
            pa += lfoA; pb += lfoB; pc += lfoC;

            float w = white[n];
            // A leaky running sum turns the white noise into a deep rumble: 0.995 lets old input
            // fade so the sum can't drift away. The one-pole filter after it removes more of the
            // top.
            brown = brown * 0.995f + w * 0.1f;
            rl += rc * (brown - rl);
            float rumble = rl * (0.8f + 0.2f * lb);

            // Both modulators together keep the wind's centre between 50 and 1350 Hz, so the
            // filter never gets a negative frequency.
            float center = 700f + 450f * la + 200f * lc;
            float f = SvfCoef(piSr * center);
            low += f * band;
            float high = w - low - 0.9f * band;
            band += f * high;
            hp += hc * (band - hp);
            // Subtracting the slow-moving hp removes the low end, which leaves that range to the
            // rumble. The gain swings between 0.4 and 1.0 and never closes the wind completely.
            float wind = (band - hp) * (0.55f + 0.3f * (0.5f + 0.5f * la) + 0.15f * lb);

            o[n] += rumble * 0.9f + wind * 0.5f;
        }
        // engine hum: whole cycles per loop, with a slow throb
        float[] hum = song.Bus();
        // Both pitches fit whole cycles into 6 s, 330 at 55 Hz and 495 at 82.5 Hz, so the hum
        // joins up at the loop point. If the loop length changes, these frequencies must be
        // checked again.
        Drone(s, hum, l, 55, 0.10f, 6, 0.35f, 0.5f, 0.25f);
        Drone(s, hum, l, 82.5, 0.04f, 4, 0.6f, 0.3f, 0f);
        AddScaled(o, hum, 1f);
        return song.Master(o, false);
    }
}

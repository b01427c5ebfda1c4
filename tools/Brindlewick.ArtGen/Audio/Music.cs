/*
 * Turns a seed, a root note, a tempo and a chord progression into a finished track. Render first
 * draws two phrases of scale degrees from the seeded Synth, then walks the bars and adds melody,
 * chords, bass and percussion to separate buffers, so echo and filtering can treat one layer alone
 * before the mix. Pitches stay scale degrees until Degree turns them into MIDI notes, and
 * SnapToChord pulls the stressed melody notes onto the current chord. The order of random draws is
 * part of the composition: an added or removed draw changes everything after it.
 */
namespace Brindlewick.ArtGen.Audio;

/// <summary>
/// Composes and renders the background tracks from a seed: a marimba melody in three phrases (A, B, A)
/// over plucked chords, a soft bass and a light shaker, ending on the home chord so the track loops.
/// </summary>
internal static class Music
{
    /// <summary>
    /// At this rate Synth.Tone drops partials from 0.45 * 22050, about 9922 Hz, upwards.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>
    /// Semitones above the root for the seven degrees of the scale.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    private static readonly (float, float, float)[] Marimba = [(1f, 1f, 1f), (3.98f, 0.22f, 0.22f), (9.9f, 0.04f, 0.08f)];
    private static readonly (float, float, float)[] Piano = [(1f, 1f, 1f), (2f, 0.3f, 0.5f), (3f, 0.08f, 0.3f)];
    private static readonly (float, float, float)[] MusicBox = [(1f, 1f, 1f), (2.76f, 0.2f, 0.4f), (5.4f, 0.06f, 0.2f)];
    private static readonly (float, float, float)[] BassTone = [(1f, 1f, 1f), (2f, 0.22f, 0.6f)];

    // Melody rhythms in eighth notes, each filling one 4/4 bar.
    private static readonly int[][] Rhythms =
    [
        [2, 2, 2, 2], [3, 1, 2, 2], [2, 1, 1, 2, 2], [4, 2, 2], [1, 1, 2, 1, 1, 2], [2, 2, 4], [3, 3, 2], [2, 2, 1, 1, 2],
    ];

    /// <summary>Writes music_0.wav and music_1.wav into <paramref name="dir"/>.</summary>
    public static void Write(string dir)
    {
        // Twelve bars at 96 bpm last 12 * 4 * 0.625 = 30 s. The 1.2 s fade-out covers the last
        // chord, which rings longer than its bar and is cut by the buffer's end.
        Wav.Write(Path.Combine(dir, "music_0.wav"),
            Render(seed: 1207, root: 60, bpm: 96, progression: [0, 5, 3, 4, 0, 5, 3, 4, 3, 4, 0, 0], arpeggio: false), Rate, -3.5f, 0.02f, 1.2f);
        Wav.Write(Path.Combine(dir, "music_1.wav"),
            Render(seed: 5309, root: 55, bpm: 88, progression: [0, 4, 5, 3, 0, 4, 5, 3, 5, 3, 4, 0], arpeggio: true), Rate, -3.5f, 0.02f, 1.2f);
    }

    private static int Degree(int root, int degree)
    {
        // Floor, not integer division, keeps the index in 0..6 for negative degrees: -1 gives
        // octave -1 and index 6, so root - 12 + 11. Degree 9 gives octave 1 and index 2, so root +
        // 12 + 4.
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return root + oct * 12 + Major[d];
    }

    private static float[] Render(int seed, int root, float bpm, int[] progression, bool arpeggio)
    {
        var s = new Synth(Rate, seed);
        float beat = 60f / bpm;
        int bars = progression.Length;
        float total = bars * 4 * beat;
        var melody = s.Buffer(total);
        var chords = s.Buffer(total);
        var bass = s.Buffer(total);
        var perc = s.Buffer(total);

        // Phrase A is reused for the last four bars so the piece comes home; phrase B answers it.
        var phraseA = Phrase(s, 4);
        // Both phrases are drawn before any percussion noise, so changing the arrangement below
        // leaves the melody as it is.
        var phraseB = Phrase(s, 4);
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = progression[bar];
            float t0 = bar * 4 * beat;
            bool last = bar == bars - 1;
            // Bars 4 to 7 take phrase B, the others phrase A; each phrase has four bars, hence bar
            // % 4.
            var phrase = bar / 4 == 1 ? phraseB : phraseA;
            var notes = phrase[bar % 4];
            if (last)
            {
                // The closing bar holds the upper home note for half a bar and then rests,
                // whatever the phrase had there.
                notes = [(0, 4, 7), (4, 4, -99)];
            }

            foreach (var (start8, len8, deg) in notes)
            {
                // Rests must be skipped before snapping, or the marker would be played as a very
                // low degree.
                if (deg == -99)
                {
                    continue;
                }

                // Only notes starting on eighth 0 or 4, the strong beats, must fit the chord; the
                // others may pass between its tones.
                int d = start8 % 4 == 0 ? SnapToChord(deg, chord) : deg;
                float t = t0 + start8 * beat / 2;
                // A note rings past its slot into the next one: a quarter at 96 bpm takes 0.625 s
                // but sounds for 0.625 + 0.25 + 0.4 s.
                float len = Math.Max(len8 * beat / 2 + 0.25f, 0.4f);
                s.Tone(melody, t, Synth.Midi(Degree(root + 12, d)), 0.34f, 0.004f, 0.32f + len8 * 0.04f, len + 0.4f, Marimba);
            }

            // Every second scale degree from the chord's own: chord 5 on root 60 gives degrees 5,
            // 7 and 9, so notes 69, 72 and 76.
            int[] triad = [Degree(root, chord), Degree(root, chord + 2), Degree(root, chord + 4)];
            if (arpeggio)
            {
                int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
                for (int i = 0; i < 8; i++)
                {
                    if (last && i > 4)
                    {
                        break;
                    }

                    // The top note of each half bar is raised an octave.
                    int n = triad[order[i]] + (i == 2 || i == 6 ? 12 : 0);
                    s.Tone(chords, t0 + i * beat / 2, Synth.Midi(n), 0.11f, 0.006f, 0.45f, 1.4f, MusicBox);
                }
            }
            else
            {
                float[] hits = last ? [0f] : [0f, 1.5f, 2.5f];
                foreach (float h in hits)
                {
                    foreach (int n in triad)
                    {
                        s.Tone(chords, t0 + h * beat, Synth.Midi(n), 0.09f, 0.012f, last ? 1.0f : 0.5f, last ? 2.6f : 1.2f, Piano);
                    }
                }
            }

            int bassRoot = Degree(root - 12, chord);
            s.Tone(bass, t0, Synth.Midi(bassRoot), 0.5f, 0.012f, 0.45f, last ? 2.6f : 1.9f * beat, BassTone);
            if (!last)
            {
                // Seven semitones match the chord's own fifth for degrees 0 to 5; on degree 6 the
                // scale's fifth is only six.
                s.Tone(bass, t0 + 2 * beat, Synth.Midi(bassRoot + 7), 0.4f, 0.012f, 0.4f, 1.9f * beat, BassTone);
            }

            for (int i = 0; i < 8 && !last; i++)
            {
                float amp = i % 2 == 1 ? 0.06f : 0.025f;
                s.NoiseSweep(perc, t0 + i * beat / 2, 7000, 6000, 1.0f, amp, 0.002f, 0.022f, 0.07f);
            }

            if (!last)
            {
                s.Glide(perc, t0, 120, 50, 0.2f, 0.003f, 0.07f, 0.18f);
            }
        }

        // The delay is three quarters of a beat, so the repeats follow the tempo.
        s.Echo(melody, beat * 0.75f, 0.28f, 0.22f);
        s.LowPass(bass, 700);
        var mix = s.Buffer(total);
        s.Mix(mix, melody, 1f);
        s.Mix(mix, chords, 1f);
        s.Mix(mix, bass, 0.9f);
        s.Mix(mix, perc, 1f);
        s.LowPass(mix, 8000);
        return mix;
    }

    private static int SnapToChord(int degree, int chord)
    {
        int best = degree, bestDist = int.MaxValue;
        for (int d = degree - 3; d <= degree + 3; d++)
        {
            // The second remainder makes negative differences positive: d = -1 on chord 4 gives 2,
            // a chord tone.
            int rel = ((d - chord) % 7 + 7) % 7;
            // The strict comparison keeps the lower of two equally near tones: degree 0 on chord 4
            // could go to -1 or 1 and becomes -1.
            if (rel is 0 or 2 or 4 && Math.Abs(d - degree) < bestDist)
            {
                best = d;
                bestDist = Math.Abs(d - degree);
            }
        }

        return best;
    }

    /// <summary>Bars of (start in eighths, length in eighths, scale degree); -99 marks a rest.</summary>
    private static List<(int Start, int Len, int Deg)[]> Phrase(Synth s, int bars)
    {
        var result = new List<(int, int, int)[]>();
        int deg = 4;
        for (int b = 0; b < bars; b++)
        {
            var rhythm = Rhythms[(int)(s.Next() * Rhythms.Length) % Rhythms.Length];
            var notes = new List<(int, int, int)>();
            int pos = 0;
            foreach (int len in rhythm)
            {
                float r = s.Next();
                // The melody moves one degree in 60% of draws, two in 30% and stays in 10%.
                int step = r < 0.3f ? 1 : r < 0.6f ? -1 : r < 0.75f ? 2 : r < 0.9f ? -2 : 0;
                // The degree carries over from bar to bar, so the clamp is what keeps the walk in
                // range.
                deg = Math.Clamp(deg + step, 0, 9);
                // A bar's first note is never a rest and, through the short circuit, uses no
                // random draw.
                bool rest = pos > 0 && s.Next() < 0.1f;
                notes.Add((pos, len, rest ? -99 : deg));
                pos += len;
            }

            result.Add(notes.ToArray());
        }

        return result;
    }
}

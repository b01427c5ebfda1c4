/*
 * Synthesises each effect as a float buffer and hands it to Wav.Write, which scales it to the peak
 * given in Write. Amplitudes inside an effect therefore set only the balance between its layers,
 * not its loudness. Each effect makes its own Synth with a fixed seed, so its random draws repeat
 * from run to run and do not depend on the other effects. Layers are added into the buffer first;
 * filters and echo come last because they work on whatever is already there.
 */
namespace Brindlewick.ArtGen.Audio;

/// <summary>Writes the six short sound effects at 44100 Hz.</summary>
internal static class Effects
{
    private const int Rate = 44100;

    // Soft marimba: fundamental plus the quickly fading fourth and tenth partials.
    private static readonly (float, float, float)[] Marimba = [(1f, 1f, 1f), (3.98f, 0.28f, 0.25f), (9.9f, 0.06f, 0.1f)];

    // Small bell: slightly inharmonic partials for sparkle.
    private static readonly (float, float, float)[] Bell = [(1f, 1f, 1f), (2.76f, 0.35f, 0.5f), (5.4f, 0.12f, 0.3f)];

    /// <summary>Writes every effect into <paramref name="dir"/>.</summary>
    public static void Write(string dir)
    {
        Wav.Write(Path.Combine(dir, "soundbtnclick.wav"), Click(), Rate, -6f, 0.002f, 0.008f);
        Wav.Write(Path.Combine(dir, "soundclaim_drop.wav"), Claim(), Rate, -3.5f);
        Wav.Write(Path.Combine(dir, "soundcombine_dog.wav"), Merge(), Rate, -3.5f);
        Wav.Write(Path.Combine(dir, "soundgold_jump.wav"), CoinDing(), Rate, -14f, 0.002f);
        Wav.Write(Path.Combine(dir, "soundspeed_buff.wav"), Whoosh(), Rate, -4f, 0.01f, 0.04f);
        Wav.Write(Path.Combine(dir, "soundgoldfly.wav"), Shimmer(), Rate, -8f, 0.004f, 0.03f);
    }

    private static float[] Click()
    {
        var s = new Synth(Rate, 1);
        var b = s.Buffer(0.06f);
        // The pitch drops from 820 to 360 Hz within 60 ms; the quieter layer starts an octave
        // higher and ends after 30 ms.
        s.Glide(b, 0, 820, 360, 1f, 0.002f, 0.014f, 0.06f);
        s.Glide(b, 0, 1640, 900, 0.25f, 0.001f, 0.006f, 0.03f);
        s.LowPass(b, 5000);
        return b;
    }

    private static float[] Claim()
    {
        var s = new Synth(Rate, 2);
        var b = s.Buffer(0.42f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes enter 70 ms apart, at 0, 0.07, 0.14 and 0.21 s, and each gets the length 0.42
            // - t, so all end with the buffer.
            float t = i * 0.07f;
            s.Tone(b, t, Synth.Midi(notes[i]), 0.6f, 0.003f, i == notes.Length - 1 ? 0.12f : 0.08f, 0.42f - t, Marimba);
        }

        s.Tone(b, 0.24f, Synth.Midi(91), 0.16f, 0.002f, 0.06f, 0.18f, Bell);
        s.Tone(b, 0.3f, Synth.Midi(96), 0.1f, 0.002f, 0.05f, 0.12f, Bell);
        // Runs after the tones so that it repeats them all; repeats past the buffer's end are
        // lost.
        s.Echo(b, 0.055f, 0.3f, 0.25f);
        return b;
    }

    private static float[] Merge()
    {
        var s = new Synth(Rate, 3);
        var b = s.Buffer(0.36f);
        // The wobbling upward glide is the "bloop"; the bells after it are the sparkle.
        s.Glide(b, 0, 260, 720, 0.9f, 0.008f, 0.09f, 0.16f, 22, 0.06f);
        s.Glide(b, 0.05f, 390, 1040, 0.35f, 0.006f, 0.06f, 0.12f, 18, 0.05f);
        s.Tone(b, 0.13f, Synth.Midi(88), 0.28f, 0.002f, 0.07f, 0.22f, Bell);
        s.Tone(b, 0.18f, Synth.Midi(95), 0.22f, 0.002f, 0.06f, 0.18f, Bell);
        s.Tone(b, 0.22f, Synth.Midi(100), 0.14f, 0.002f, 0.05f, 0.14f, Bell);
        s.LowPass(b, 9000);
        return b;
    }

    private static float[] CoinDing()
    {
        var s = new Synth(Rate, 4);
        var b = s.Buffer(0.15f);
        // Two strikes five semitones apart; the second is louder and ends exactly at 0.04 + 0.11 =
        // 0.15 s, the buffer's length.
        s.Tone(b, 0, Synth.Midi(83), 0.5f, 0.002f, 0.03f, 0.05f, Bell);
        s.Tone(b, 0.04f, Synth.Midi(88), 0.7f, 0.002f, 0.04f, 0.11f, Bell);
        return b;
    }

    private static float[] Whoosh()
    {
        var s = new Synth(Rate, 5);
        var b = s.Buffer(0.6f);
        // The slow 0.35 s attack makes the noise swell while its centre rises, and the bell enters
        // just after that peak.
        s.NoiseSweep(b, 0, 300, 3200, 0.7f, 0.9f, 0.35f, 0.12f, 0.6f);
        s.Glide(b, 0.05f, 220, 880, 0.3f, 0.25f, 0.12f, 0.55f, 7, 0.015f);
        s.Tone(b, 0.38f, Synth.Midi(91), 0.12f, 0.003f, 0.08f, 0.22f, Bell);
        s.LowPass(b, 7000);
        return b;
    }

    private static float[] Shimmer()
    {
        var s = new Synth(Rate, 6);
        var b = s.Buffer(0.25f);
        int[] scale = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int i = 0; i < 9; i++)
        {
            // The jitter stays below 8 ms, less than the 22 ms step, so strikes keep their order.
            float t = i * 0.022f + s.Next() * 0.008f;
            // The cast to float in Next can round up to 1, which would give index 8; the remainder
            // wraps it to 0.
            int note = scale[(int)(s.Next() * scale.Length) % scale.Length];
            // Strikes fade from 0.3 for the first to 0.3 * (1 - 8/12) = 0.1 for the ninth.
            s.Tone(b, t, Synth.Midi(note), 0.3f * (1 - i / 12f), 0.002f, 0.035f, 0.25f - t, Bell);
        }

        s.NoiseSweep(b, 0, 5000, 8000, 1.2f, 0.08f, 0.03f, 0.06f, 0.25f);
        return b;
    }
}

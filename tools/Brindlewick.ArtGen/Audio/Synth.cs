namespace Brindlewick.ArtGen.Audio;

/// <summary>Tiny synthesis kit: oscillators, envelopes, filters and seeded noise, all in floats at a given rate.</summary>
internal sealed class Synth
{
    private readonly Random _rnd;

    /// <summary>Creates a kit for <paramref name="rate"/> samples per second with seeded noise.</summary>
    public Synth(int rate, int seed)
    {
        Rate = rate;
        _rnd = new Random(seed);
    }

    /// <summary>Samples per second.</summary>
    public int Rate { get; }

    /// <summary>A silent buffer of the given length in seconds.</summary>
    public float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    /// <summary>Frequency in Hz of a MIDI note number.</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>Uniform noise in -1..1 from the seeded source.</summary>
    public float Noise() => (float)(_rnd.NextDouble() * 2 - 1);

    /// <summary>Uniform value in 0..1 from the seeded source.</summary>
    public float Next() => (float)_rnd.NextDouble();

    /// <summary>Attack-then-exponential-decay envelope; times in seconds.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? Smooth(t / attack) : MathF.Exp(-(t - attack) / decay);

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    /// <summary>
    /// Adds a bell/marimba-like tone at <paramref name="start"/> seconds: a sine with decaying overtones.
    /// </summary>
    public void Tone(float[] buf, float start, float freq, float amp, float attack, float decay, float length,
        (float Ratio, float Amp, float DecayScale)[]? partials = null)
    {
        partials ??= [(1f, 1f, 1f)];
        // Partials above the Nyquist limit would fold back as harsh aliases.
        partials = partials.Where(p => freq * p.Ratio < Rate * 0.45f).ToArray();
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            if (s0 + i < 0)
            {
                continue;
            }

            float t = i / (float)Rate;
            float v = 0;
            foreach (var (ratio, pa, ds) in partials)
            {
                v += pa * MathF.Sin(2 * MathF.PI * freq * ratio * t) * Env(t, attack, decay * ds);
            }

            // Short release at the end of the note keeps it click-free.
            float rel = Math.Min(1f, (n - i) / (0.01f * Rate));
            buf[s0 + i] += amp * v * rel;
        }
    }

    /// <summary>Adds a sine whose frequency glides from f0 to f1 Hz (exponentially) over the note.</summary>
    public void Glide(float[] buf, float start, float f0, float f1, float amp, float attack, float decay, float length, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate, k = i / (float)n;
            float f = f0 * MathF.Pow(f1 / f0, k) * (1 + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t));
            phase += 2 * Math.PI * f / Rate;
            float rel = Math.Min(1f, (n - i) / (0.01f * Rate));
            buf[s0 + i] += amp * (float)Math.Sin(phase) * Env(t, attack, decay) * rel;
        }
    }

    /// <summary>Adds band-passed noise whose centre glides from c0 to c1 Hz, shaped by an attack/decay envelope.</summary>
    public void NoiseSweep(float[] buf, float start, float c0, float c1, float q, float amp, float attack, float decay, float length)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float low = 0, band = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate, k = i / (float)n;
            float fc = c0 * MathF.Pow(c1 / c0, k);
            float f = 2 * MathF.Sin(MathF.PI * Math.Min(fc, Rate / 6f) / Rate);
            float x = Noise();
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            float rel = Math.Min(1f, (n - i) / (0.01f * Rate));
            buf[s0 + i] += amp * band * Env(t, attack, decay) * rel;
        }
    }

    /// <summary>One-pole low-pass in place; cutoff in Hz.</summary>
    public void LowPass(float[] buf, float cutoff)
    {
        float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <summary>Mixes src into dst at a gain, starting at the given second.</summary>
    public void Mix(float[] dst, float[] src, float gain, float start = 0)
    {
        int s0 = (int)(start * Rate);
        for (int i = 0; i < src.Length && s0 + i < dst.Length; i++)
        {
            dst[s0 + i] += src[i] * gain;
        }
    }

    /// <summary>Simple feedback echo for a little space; delay in seconds, feedback 0..1.</summary>
    public void Echo(float[] buf, float delay, float feedback, float wet)
    {
        int d = (int)(delay * Rate);
        var tail = new float[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            float fb = i >= d ? tail[i - d] : 0;
            tail[i] = buf[i] + fb * feedback;
        }

        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] += wet * (i >= d ? tail[i - d] : 0);
        }
    }
}

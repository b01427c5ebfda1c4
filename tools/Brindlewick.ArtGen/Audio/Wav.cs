/*
 * Shapes a copy of the samples, measures its peak and writes a 44-byte header followed by the
 * scaled samples.
 */
namespace Brindlewick.ArtGen.Audio;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class Wav
{
    /// <summary>
    /// Fades the ends, scales the signal so its peak sits at <paramref name="peakDb"/> dBFS and writes it;
    /// fade lengths are in seconds.
    /// </summary>
    public static void Write(string path, float[] samples, int rate, float peakDb, float fadeIn = 0.004f, float fadeOut = 0.012f)
    {
        // The fades change samples in place, so they work on a copy and leave the caller's buffer
        // alone.
        var s = (float[])samples.Clone();
        int fi = Math.Min(s.Length, (int)(fadeIn * rate)), fo = Math.Min(s.Length, (int)(fadeOut * rate));
        for (int i = 0; i < fi; i++)
        {
            s[i] *= Smooth(i / (float)fi);
        }

        for (int i = 0; i < fo; i++)
        {
            s[s.Length - 1 - i] *= Smooth(i / (float)fo);
        }

        float peak = 0;
        foreach (float v in s)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        // Measured after the fades, so the written peak is exact: -6 dB gives a factor of about
        // 0.501, a top sample near 16422. A silent buffer gets gain 0 instead of a division by
        // zero.
        float gain = peak > 0 ? MathF.Pow(10, peakDb / 20f) / peak : 0;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = s.Length * 2;
        // UTF-8 literals go out as bare bytes; a string would get a length prefix and break the
        // header.
        w.Write("RIFF"u8);
        // The RIFF size counts everything after its own field: 44 - 8 = 36 header bytes plus the
        // data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float v in s)
        {
            w.Write((short)Math.Clamp(MathF.Round(v * gain * 32767f), -32767, 32767));
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}

/*
 * Writes a track as a 44-byte header and then its samples, with the sizes worked out beforehand so
 * nothing is patched afterwards.
 */
using System.Text;

namespace SoundGen;

/// <summary>Writes 16-bit PCM mono WAV: the plainest format every audio loader reads.</summary>
public static class Wav
{
    public static void Write(string path, Track track)
    {
        const short Channels = 1;
        const short BitsPerSample = 16;
        int dataBytes = track.Length * 2;

        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        // BinaryWriter is always little-endian, which is what RIFF wants.
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // RIFF counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples. 100 samples give 236.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));

        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1); // integer PCM
        w.Write(Channels);
        w.Write(track.Rate);
        w.Write(track.Rate * Channels * BitsPerSample / 8);
        w.Write((short)(Channels * BitsPerSample / 8));
        w.Write(BitsPerSample);

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (double x in track.Samples)
        {
            // Overshoot is cut to full scale, since 1.1 * 32767 would not fit a short.
            double clamped = Math.Clamp(x, -1.0, 1.0);
            w.Write((short)Math.Round(clamped * 32767.0));
        }
    }
}

/*
 * Writes sample arrays to a 16-bit PCM WAV file, header first; the sizes are computed up front
 * from the first channel, so the others need at least its length.
 */
using System.Text;

namespace SoundGen;

static class Wav
{
    /// <summary>Writes 16-bit PCM; channels are interleaved from the given arrays.</summary>
    public static void Write(string path, int sampleRate, params double[][] channels)
    {
        int frames = channels[0].Length;
        int ch = channels.Length;
        int dataBytes = frames * ch * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts the bytes after this field: 36 of remaining header plus the samples.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(sampleRate);
        w.Write(sampleRate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            // Clamping keeps values beyond ±1 from wrapping in the cast.
            foreach (var c in channels)
                w.Write((short)Math.Clamp(Math.Round(c[i] * 32767), -32767, 32767));
        }
    }
}

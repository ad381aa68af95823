/*
 * Writes a 44-byte header and then the samples in one forward pass, so the stream is never sought;
 * the path overload creates the file and hands over to the stream one.
 */
using System.Text;

namespace Cobbleroam.Engine.Content.Sound;

/// <summary>Writes 16-bit PCM as a RIFF/WAVE file, for tools and for listening to what the synthesiser makes.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, ReadOnlySpan<short> samples, int sampleRate = Synth.SampleRate, int channels = 1)
    {
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        var dataBytes = samples.Length * 2;
        // The size counts the bytes after itself: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples, so 100 samples give 236.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
    }

    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate = Synth.SampleRate, int channels = 1)
    {
        using var f = File.Create(path);
        Write(f, samples, sampleRate, channels);
    }
}

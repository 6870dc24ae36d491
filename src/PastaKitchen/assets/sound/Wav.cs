using PastaKitchen.Platform;

namespace PastaKitchen.Sound;

/// <summary>Writes a clip as a 16-bit PCM mono WAV file, to listen to it and measure it with ordinary tools.</summary>
public static class Wav
{
    public static void Write(string path, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);              // size of the format block
        writer.Write((short)1);        // PCM
        writer.Write((short)1);        // mono
        writer.Write(clip.SampleRate);
        writer.Write(clip.SampleRate * 2); // bytes per second
        writer.Write((short)2);        // bytes per frame
        writer.Write((short)16);       // bits per sample
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (float x in samples)
            writer.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue));
    }
}

namespace Cascade.Engine;

/// <summary>A sound in memory: mono samples in −1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of mono samples (-1..1) at <paramref name="sampleRate"/> samples a second; <paramref name="name"/> is for logs.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The name it was made with.</summary>
    public string Name { get; }
    /// <summary>Samples a second.</summary>
    public int SampleRate { get; }
    /// <summary>The mono samples, -1..1.</summary>
    public float[] Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose sample at time t (seconds from the start) is
    /// <paramref name="sampleAt"/>(t), clamped to −1..1.
    /// </summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> sampleAt, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)MathF.Round(Math.Max(0f, seconds) * sampleRate));
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(sampleAt(i / (float)sampleRate), -1f, 1f);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>The clip as a 16-bit PCM mono WAVE file (the window's audio loads it from memory).</summary>
    public byte[] ToWave()
    {
        int dataBytes = Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in Samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        return bytes;
    }

    /// <summary>The clip's name.</summary>
    public override string ToString() => Name;
}

/*
 * Holds a sound in memory as one interleaved float array and converts it to and from other forms.
 * Create and FromSamples are the ways to build a clip, SetData and GetData copy blocks in and out,
 * and ToWav encodes the whole array. Offsets count frames while array lengths count single values,
 * so a stereo offset of 10 starts at index 20. Named clips come from the running engine's
 * AudioSystem, which the type converter also reaches through Find.
 */
using System.ComponentModel;
using System.Globalization;

namespace Liftyard.Engine;

/// <summary>Sound as PCM samples (floats in -1..1, channels interleaved) at a sample rate.</summary>
[TypeConverter(typeof(AudioClipConverter))]
public sealed class AudioClip
{
    readonly float[] data;
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => data.Length / channels;
    public float length => (float)samples / frequency;

    /// <summary>
    /// Keeps the array it is given without copying, so callers must hand over one that nobody else
    /// writes to.
    /// </summary>
    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name; this.data = data; this.channels = channels; this.frequency = frequency;
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 2 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs samples, one or two channels and a sample rate");
        // A new array is all zeros, so the clip is silent until SetData fills it.
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        if (interleaved.Length == 0 || interleaved.Length % channels != 0) throw new ArgumentException("samples do not fill whole frames");
        // The copy keeps later changes to the caller's array out of the clip.
        return new AudioClip(name, (float[])interleaved.Clone(), channels, frequency);
    }

    public bool SetData(float[] source, int offsetSamples)
    {
        int start = offsetSamples * channels;
        // All or nothing: in a stereo clip of 100 frames, offset 90 leaves room for 20 values, so
        // a source of 30 is refused and nothing is written.
        if (start < 0 || start + source.Length > data.Length) return false;
        Array.Copy(source, 0, data, start, source.Length);
        return true;
    }

    public bool GetData(float[] target, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start >= data.Length) return false;
        // Unlike SetData, this copies what fits: with 20 values left and a target of 30, the last
        // 10 keep their old contents.
        Array.Copy(data, start, target, 0, Math.Min(target.Length, data.Length - start));
        return true;
    }

    /// <summary>The samples themselves (no copy), for the mixer.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>A clip by name: one of the built-in sounds (engine_idle, engine_start, engine_stop, reverse_beeper,
    /// hydraulic_lift, fork, roller_door, wrapping_machine, rain, menu_click), made once per engine.</summary>
    public static AudioClip Find(string clipName) => Runtime.Current.GetSystem<AudioSystem>().Clip(clipName);

    /// <summary>16-bit PCM WAV file bytes.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = data.Length * 2;
        // The size field leaves out its own 4 bytes and the 4 before it, so the 44-byte header
        // counts as 36.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping before the cast stops loud samples from wrapping round: 1.5 scales to about
        // 49150 and is stored as 32767.
        foreach (var s in data) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    public override string ToString() => $"AudioClip {name} ({length:0.###} s)";
}

public sealed class AudioClipConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);
    /// <summary>
    /// Needs a running engine, since Find looks the name up there.
    /// </summary>
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value)
        => value is string s ? AudioClip.Find(s) : base.ConvertFrom(context, culture, value);
}

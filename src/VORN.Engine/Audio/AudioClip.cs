/*
 * Holds a sound as interleaved float samples, decoded from WAV data or synthesised, and every way
 * of making one ends in the constructor's range checks. The path overload of FromWav reads the
 * file and passes its bytes to the span overload, turning failures into a logged error and null.
 * Tone and NoiseBurst compute mono samples from their arguments alone, so equal arguments give
 * equal sound. AudioSystem fills DeviceHandle when a clip first plays on a device and clears it at
 * shutdown.
 */
using System.Buffers.Binary;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Audio;

/// <summary>Sound as samples in memory: read from a WAV file or generated (tones, noise bursts for shots and clicks).</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Longer files are cut here. At the highest rate in stereo this is 230,400,000 samples, so the
    /// product in FromWav fits an int.
    /// </summary>
    private const int MaxSeconds = 600;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>
    /// Seconds: 88,200 samples at 44,100 Hz in stereo last 1 second.
    /// </summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>The device's copy; owned by the audio system.</summary>
    internal object? DeviceHandle { get; set; }

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        // The array is kept, not copied, so the caller still shares it.
        Samples = samples;
    }

    /// <summary>Reads a PCM (8, 16, 24 or 32-bit) or 32-bit float WAV file; null and a logged error for anything else.</summary>
    public static AudioClip? FromWav(string path)
    {
        try
        {
            return FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), out string? error) ?? Fail(path, error);
        }
        catch (IOException exception)
        {
            return Fail(path, exception.Message);
        }
        catch (UnauthorizedAccessException exception)
        {
            return Fail(path, exception.Message);
        }
    }

    private static AudioClip? Fail(string path, string? error)
    {
        Log.Error($"Sound {path} could not be read: {error}");
        return null;
    }

    /// <summary>
    /// Reports bad content through a null result and the error text, and leaves the logging to the
    /// caller.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(at, 4);
            // Read into a long so that a size above the int range stays positive; the clamp below
            // then makes the casts to int valid.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            if (size > data.Length - body) size = data.Length - body; // a truncated last chunk keeps what is there
            // A format chunk that is too short is passed over, leaving zeros that the format check
            // rejects.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible format code only says that the real code opens the sub-format
                // field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8)) samples = data.Slice(body, (int)size);
            // Chunks are padded to an even length: a 5-byte body at 44 puts the next chunk at 50.
            at = body + (int)size + (int)(size & 1);
        }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
        {
            error = $"unsupported format {format} with {bits} bits";
            return null;
        }
        // Checks the constructor's ranges first, so a bad file gives an error text and not an
        // exception.
        if (channels is < 1 or > 2 || rate is < 1000 or > 192_000 || samples.IsEmpty)
        {
            error = $"unsupported layout: {channels} channels at {rate} Hz, {samples.Length} bytes of samples";
            return null;
        }
        int width = bits / 8;
        // Counts whole samples only: 7 bytes of 16-bit data give 3, and the odd byte is dropped.
        int count = Math.Min(samples.Length / width, MaxSeconds * rate * channels);
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = samples.Slice(i * width, width);
            // 8-bit WAV samples are unsigned around 128, the wider ones signed. The 24-bit case
            // builds the value in the top three bytes and shifts it down to carry the sign: bytes
            // 00 00 80 become -8388608, which is -1.
            values[i] = ieee ? Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, rate, channels, values);
    }

    public enum Wave { Sine, Square, Saw, Triangle }

    /// <summary>A tone with a short fade in and an exponential fade out (beeps, clicks, chimes).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Wave wave = Wave.Sine, int sampleRate = 44100)
    {
        int count = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            // The position within the current cycle, from 0 up to 1. The triangle, for example, is
            // -1 at phase 0 and 1 at 0.5.
            float phase = t * frequency % 1f;
            float value = wave switch
            {
                Wave.Square => phase < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * phase - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
                _ => MathF.Sin(MathF.Tau * phase),
            };
            // The 5 ms rise starts from silence, which avoids a click; the decay reaches about 5%
            // at the end. The floor of 0.01 keeps a zero length from dividing by zero.
            float envelope = MathF.Min(1f, t / 0.005f) * MathF.Exp(-3f * t / MathF.Max(0.01f, seconds));
            samples[i] = value * envelope * volume;
        }
        return new AudioClip(name, sampleRate, 1, samples);
    }

    /// <summary>A burst of noise that decays (gunshots, impacts, explosions); <paramref name="low"/> darkens it.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float volume = 0.6f, float low = 0.5f, int seed = 1, int sampleRate = 44100)
    {
        var random = new Random(seed);
        int count = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[count];
        // Kept below 1, since at 1 no new noise would enter the filter and the clip would be
        // silent.
        float filtered = 0f, keep = Math.Clamp(low, 0f, 0.98f);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            // A one-pole low-pass filter: the more of the last value it keeps, the duller the
            // noise.
            filtered = filtered * keep + ((float)random.NextDouble() * 2f - 1f) * (1f - keep);
            // Dividing by the share of new noise makes up for the level the filter takes away, by
            // at most 10 times.
            samples[i] = filtered * MathF.Exp(-6f * t / MathF.Max(0.01f, seconds)) * volume / MathF.Max(0.1f, 1f - keep);
        }
        // That gain can overshoot: at the default volume and darkness a peak may reach 1.2.
        for (int i = 0; i < count; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, sampleRate, 1, samples);
    }
}

/*
 * Covers reading WAV data, distance and stereo maths, playback timing, generated clips and the
 * event raised when a sound starts. WAV input is built in memory by a small writer, so good and
 * damaged files differ only in the arguments given. Playback is tested with no audio device: the
 * source must still count time from the frames, which is why IsPlaying can be checked by stepping
 * them.
 */
using System.Numerics;
using System.Text;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Audio;

public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// Builds a 44-byte header followed by the samples. With truncateFmt the format chunk declares
    /// 8 bytes and the rate, byte rate, block size and bit depth are left out.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] samples, bool truncateFmt = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(truncateFmt ? 8 : 16);
        w.Write((short)format);
        w.Write((short)channels);
        if (!truncateFmt)
        {
            w.Write(rate);
            // Byte rate and block size follow from the other fields: 22050 Hz, 2 channels and 8
            // bits give 44100 bytes per second and 2 bytes per block.
            w.Write(rate * channels * bits / 8);
            w.Write((short)(channels * bits / 8));
            w.Write((short)bits);
        }
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        return stream.ToArray();
    }

    [Fact]
    public void WavFilesOfTheCommonFormatsAreRead()
    {
        byte[] pcm16 = [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80]; // 0.5, -0.5, ~1, -1
        AudioClip mono = AudioClip.FromWav("a", Wav(1, 1, 8000, 16, pcm16), out _)!;
        Assert.Equal((8000, 1), (mono.SampleRate, mono.Channels));
        // Dividing by 32768 makes the lowest value exactly -1, while the highest stays just under
        // 1.
        Assert.Equal([0.5f, -0.5f, 32767f / 32768f, -1f], mono.Samples);
        Assert.Equal(4f / 8000f, mono.Length, 6);

        AudioClip stereo = AudioClip.FromWav("b", Wav(1, 2, 22050, 8, [128, 0, 255, 64]), out _)!;
        // 8-bit samples are unsigned with silence at 128, so a value is (b - 128) / 128: 64 gives
        // -0.5.
        Assert.Equal([0f, -1f, 127f / 128f, -0.5f], stereo.Samples);
        // Length counts sample frames, not values: four values over two channels are two frames.
        Assert.Equal(2f / 22050f, stereo.Length, 6);

        AudioClip floats = AudioClip.FromWav("c", Wav(3, 1, 48000, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(4f)).ToArray()), out _)!;
        Assert.Equal([0.25f, 1f], floats.Samples); // out-of-range floats are clamped
    }

    /// <summary>
    /// Each row breaks one thing. The last keeps 40 bytes, 12 + 8 + 16 for the RIFF header and
    /// format chunk plus the 4 of the data tag, so the size field and samples are cut off.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "not riff", Encoding.ASCII.GetBytes("OggS....WAVEfmt ") },
        { "adpcm", Wav(2, 1, 8000, 4, [1, 2, 3, 4]) },
        { "short fmt chunk", Wav(1, 1, 8000, 16, [0, 0], truncateFmt: true) },
        { "six channels", Wav(1, 6, 8000, 16, new byte[24]) },
        { "no samples", Wav(1, 1, 8000, 16, []) },
        { "lying chunk size", Wav(1, 1, 8000, 16, [1, 2, 3, 4])[..40] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadWavFilesAreRefusedWithAReason(string name, byte[] data)
    {
        AudioClip? clip = AudioClip.FromWav(name, data, out string? error);
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void AMissingFileIsLoggedNotThrown()
    {
        ExpectError("could not be read");
        // The random name makes sure that no such file exists.
        Assert.Null(AudioClip.FromWav(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.wav")));
        Assert.True(Logged(Diagnostics.LogLevel.Error, "could not be read"));
    }

    /// <summary>
    /// Full volume up to the minimum distance, silence from the maximum on. Between them, 26 gives
    /// (50 - 26) / (50 - 2) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(26f, 0.5f)]
    [InlineData(50f, 0f)]
    [InlineData(80f, 0f)]
    public void VolumeFallsLinearlyBetweenTheDistances(float distance, float expected) =>
        Assert.Equal(expected, AudioSource.Falloff(distance, 2f, 50f), 4);

    [Fact]
    public void SpatialBlendMixesFlatAndPositionedSound()
    {
        AudioSource source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Volume = 0.8f;
        source.MinDistance = 0f;
        source.MaxDistance = 20f;
        source.Transform.Position = new Vector3(10f, 0f, 0f);

        Assert.Equal((0.8f, 0f), source.Spatialize(Vector3.Zero, Vector3.UnitX));
        source.SpatialBlend = 1f;
        var (gain, pan) = source.Spatialize(Vector3.Zero, Vector3.UnitX);
        // Distance 10 of 20 halves the sound, so 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, gain, 4);
        Assert.Equal(1f, pan, 4); // straight to the listener's right
        source.SpatialBlend = 0.5f;
        // Half blend lies midway between the flat gain 0.8 and the positioned gain 0.4.
        Assert.Equal(0.6f, source.Spatialize(Vector3.Zero, Vector3.UnitX).gain, 4);
    }

    [Fact]
    public void WithoutADeviceSoundsKeepTheirTiming()
    {
        AudioSource source = new SceneObject("Gun").AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("beep", 880f, 0.1f);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.False(AudioSettings.HasDevice);
        // The clip is 0.1 s long: three frames reach 0.06 s, and three more pass its end at 0.12
        // s.
        Frames(3, 0.02f);
        Assert.True(source.IsPlaying);
        Frames(3, 0.02f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 0.4 s is four times the clip's length, so only looping can keep it playing.
        Frames(20, 0.02f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.PlayOneShot(AudioClip.NoiseBurst("shot", 0.2f));
        Assert.False(source.IsPlaying); // one-shots ride on top and are not the source's own clip
    }

    [Fact]
    public void GeneratedClipsStayInRange()
    {
        foreach (AudioClip clip in new[] { AudioClip.Tone("t", 440f, 0.2f, 1f, AudioClip.Wave.Square), AudioClip.NoiseBurst("n", 0.3f, 1f, 0.9f) })
        {
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // Without this check a silent clip would pass the range test.
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.05f);
        }
    }

    [Fact]
    public void ASynthesisedClipPeaksAtItsLevelAndALoopCarriesItsRingBackToItsStart()
    {
        // Loud layers on top of each other saturate, then the whole is brought to the peak asked for.
        AudioClip shot = new SoundSynth("shot", 0.5f, 8000).Noise(3f, 0.05f, 3000f, 200f).Tone(3f, 0.1f, 200f, 60f).Build(0.8f);
        Assert.Equal(0.8f, shot.Samples.Max(MathF.Abs), 0.001f);
        Assert.Equal(4000, shot.Samples.Length);

        // A note struck just before a one-second loop ends rings on into the loop's start.
        AudioClip loop = new SoundSynth("loop", 2f, 8000).Tone(1f, 0.02f, 440f, 440f, start: 0.95f).BuildLoop(1f);
        // One second at 8000 Hz is 8000 samples, though the synth was given two seconds to hold
        // the ring.
        Assert.Equal(8000, loop.Samples.Length);
        Assert.Contains(loop.Samples[..200], s => MathF.Abs(s) > 0.02f);
        // The note starts at sample 0.95 * 8000 = 7600, after the checked range, and its wrapped
        // tail must have ended by sample 1600, which is 0.2 s.
        Assert.True(loop.Samples[1600..7500].All(s => s == 0f), "the loop's middle is silent");
    }

    [Fact]
    public void EverySoundStartedIsAnnouncedWithItsSource()
    {
        var heard = new List<(string clip, AudioSource source)>();
        void Heard(AudioClip clip, AudioSource source) => heard.Add((clip.Name, source));
        // The event is static, so the handler must come off in the finally block, or it would stay
        // attached for later tests even when an assertion fails.
        AudioSettings.Started += Heard;
        try
        {
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Tone("beep", 880f, 0.1f);
            source.Play();
            source.PlayOneShot(AudioClip.NoiseBurst("shot", 0.2f));
            Assert.Equal([("beep", source), ("shot", source)], heard);
        }
        finally
        {
            AudioSettings.Started -= Heard;
        }
    }
}

namespace VORN.Engine.Audio;

/// <summary>
/// Builds a clip from layers mixed into one buffer: filtered noise, pitched tones that sweep, and resonant rings, each
/// with its own start, attack and exponential decay. The mix is soft-clipped and brought to a peak level at the end.
/// Gun shots are a click, a noisy body, a low thump and a tail; footsteps a muffled knock; chimes a few rings.
/// </summary>
public sealed class SoundSynth
{
    private readonly string _name;
    private readonly int _rate;
    private readonly float[] _mix;

    public SoundSynth(string name, float seconds, int sampleRate = 44100)
    {
        _name = name;
        _rate = sampleRate;
        _mix = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public enum Wave { Sine, Triangle, Saw, Square }

    /// <summary>
    /// Noise through a band: a one-pole low-pass at <paramref name="lowPassHz"/> and, above 0, a one-pole high-pass at
    /// <paramref name="highPassHz"/>.
    /// </summary>
    public SoundSynth Noise(float gain, float decay, float lowPassHz, float highPassHz = 0f, float start = 0f, float attack = 0.001f, int seed = 1)
    {
        var random = new Random(seed);
        float low = 0f, lowBefore = 0f, high = 0f;
        float lowKeep = Keep(lowPassHz), highKeep = highPassHz > 0f ? Keep(highPassHz) : 0f;
        // A one-pole low-pass loses level as its band narrows; this brings narrow bands back to about the same loudness.
        float makeUp = MathF.Sqrt(1f / Math.Max(1e-3f, 1f - lowKeep));
        Layer(start, attack, decay, gain, float.PositiveInfinity, (i, envelope) =>
        {
            float white = (float)random.NextDouble() * 2f - 1f;
            low = low * lowKeep + white * (1f - lowKeep);
            float value = low;
            if (highPassHz > 0f)
            {
                high = highKeep * (high + low - lowBefore);
                value = high;
            }
            lowBefore = low;
            return value * makeUp * gain * envelope;
        });
        return this;
    }

    /// <summary>A tone whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/> as it decays.</summary>
    public SoundSynth Tone(float gain, float decay, float fromHz, float toHz, Wave wave = Wave.Sine, float start = 0f, float attack = 0.002f,
        float length = float.PositiveInfinity)
    {
        double phase = 0;
        Layer(start, attack, decay, gain, length, (i, envelope) =>
        {
            float t = i / (float)_rate;
            float glide = MathF.Exp(-t / Math.Max(1e-3f, decay * 0.5f));
            float frequency = toHz + (fromHz - toHz) * glide;
            phase = (phase + frequency / _rate) % 1.0;
            return Shape(wave, (float)phase) * gain * envelope;
        });
        return this;
    }

    /// <summary>Several tones that ring together, for metal, glass and chimes (partials relative to the base).</summary>
    public SoundSynth Ring(float gain, float decay, float baseHz, float[] partials, float start = 0f)
    {
        for (int p = 0; p < partials.Length; p++)
        {
            float weight = gain / (1f + p);
            Tone(weight, decay / (1f + p * 0.4f), baseHz * partials[p], baseHz * partials[p], Wave.Sine, start, 0.001f);
        }
        return this;
    }

    /// <summary>Random short clicks, denser where <paramref name="density"/> is higher (fire crackle, debris).</summary>
    public SoundSynth Crackle(float gain, float decay, float perSecond, float start = 0f, int seed = 1)
    {
        var random = new Random(seed);
        float spark = 0f;
        Layer(start, 0.01f, decay, gain, float.PositiveInfinity, (i, envelope) =>
        {
            if (random.NextDouble() < perSecond / _rate) spark = (float)(random.NextDouble() * 2 - 1);
            spark *= 0.82f;
            return spark * gain * envelope;
        });
        return this;
    }

    /// <summary>The clip: soft-clipped so loud layers saturate instead of wrapping, then scaled to <paramref name="peak"/>.</summary>
    public AudioClip Build(float peak = 0.9f) => Build(peak, fadeEnd: true);

    private AudioClip Build(float peak, bool fadeEnd)
    {
        float loudest = 0f;
        for (int i = 0; i < _mix.Length; i++)
        {
            _mix[i] = MathF.Tanh(_mix[i]);
            loudest = MathF.Max(loudest, MathF.Abs(_mix[i]));
        }
        float scale = loudest > 1e-6f ? Math.Clamp(peak, 0f, 1f) / loudest : 0f;
        // A few milliseconds of fade at the end, so a clip cut short does not click.
        int fade = fadeEnd ? Math.Min(_mix.Length, _rate / 200) : 0;
        for (int i = 0; i < _mix.Length; i++)
        {
            float tail = i >= _mix.Length - fade ? (_mix.Length - i) / (float)fade : 1f;
            _mix[i] *= scale * tail;
        }
        return new AudioClip(_name, _rate, 1, _mix);
    }

    /// <summary>
    /// A seamless loop of the first <paramref name="loopSeconds"/>: what rings on past the loop's end is mixed back into
    /// its start, where the loop comes round again.
    /// </summary>
    public AudioClip BuildLoop(float loopSeconds, float peak = 0.9f)
    {
        int length = Math.Clamp((int)(loopSeconds * _rate), 1, _mix.Length);
        for (int i = length; i < _mix.Length; i++) _mix[i % length] += _mix[i];
        var loop = new SoundSynth(_name, length / (float)_rate, _rate);
        Array.Copy(_mix, loop._mix, length);
        return loop.Build(peak, fadeEnd: false);
    }

    /// <summary>
    /// Adds one layer from <paramref name="start"/>: it rises over <paramref name="attack"/>, decays with the time
    /// constant <paramref name="decay"/> and, after <paramref name="length"/> seconds, lets go within a tenth of a second.
    /// </summary>
    private void Layer(float start, float attack, float decay, float gain, float length, Func<int, float, float> sample)
    {
        const float Release = 0.03f;
        // Where the layer has fallen 90 dB below full scale it is over.
        float silent = 3e-5f / Math.Max(1e-6f, MathF.Abs(gain));
        int from = Math.Clamp((int)(start * _rate), 0, _mix.Length);
        float rise = Math.Max(1e-4f, attack), fall = Math.Max(1e-4f, decay);
        for (int i = from; i < _mix.Length; i++)
        {
            float t = (i - from) / (float)_rate;
            float envelope = MathF.Min(1f, t / rise) * MathF.Exp(-t / fall);
            if (t > length) envelope *= MathF.Exp(-(t - length) / Release);
            if (t > rise && envelope < silent) break;
            _mix[i] += sample(i - from, envelope);
        }
    }

    private float Keep(float cutoffHz) => MathF.Exp(-MathF.Tau * Math.Clamp(cutoffHz, 10f, _rate * 0.45f) / _rate);

    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Saw => 2f * phase - 1f,
        Wave.Square => phase < 0.5f ? 1f : -1f,
        _ => MathF.Sin(MathF.Tau * phase),
    };
}

using VORN.Engine.Audio;

namespace VORN.Game.PlayerCharacter;

/// <summary>Step sounds per surface. Each set holds at least two clips so that a step never repeats the last one.</summary>
public sealed class kx_FootStepsLibrary
{
    public List<AudioClip> m_FootstepSounds = [];
    public List<AudioClip> DirtStepSounds = [];
    public List<AudioClip> WatertepSounds = [];
    public List<AudioClip> MetalStepSounds = [];

    /// <summary>
    /// A random clip from index 1 on, which then swaps places with the first one: the clip just played sits at 0,
    /// out of the next draw. Sets with fewer than two clips answer their only clip, or null.
    /// </summary>
    public static AudioClip? TakeStep(List<AudioClip> set, Random random)
    {
        if (set.Count < 2) return set.Count == 1 ? set[0] : null;
        int n = random.Next(1, set.Count);
        AudioClip clip = set[n];
        set[n] = set[0];
        set[0] = clip;
        return clip;
    }

    /// <summary>
    /// Generated steps, for templates without authored clips: a heel knock and a scuff, coloured by the surface
    /// (stone dry and short, dirt dull and long, water splashy, metal ringing). Four variations of each, made once and
    /// shared; each library keeps its own order of them.
    /// </summary>
    public static kx_FootStepsLibrary Generated() => new()
    {
        m_FootstepSounds = [.. Stone.Value],
        DirtStepSounds = [.. Dirt.Value],
        WatertepSounds = [.. Water.Value],
        MetalStepSounds = [.. Metal.Value],
    };

    private static readonly Lazy<AudioClip[]> Stone = new(() => Set("step", (s, seed) => s.Noise(0.35f, 0.035f, 5000f, 1800f, start: 0.03f, seed: seed), 11));
    private static readonly Lazy<AudioClip[]> Dirt = new(() => Set("dirt", (s, seed) =>
        s.Noise(0.6f, 0.07f, 900f, 120f, start: 0.02f, attack: 0.01f, seed: seed).Crackle(0.25f, 0.05f, 900f, 0.02f, seed), 21));
    private static readonly Lazy<AudioClip[]> Water = new(() => Set("water", (s, seed) =>
        s.Noise(0.8f, 0.12f, 3500f, 500f, start: 0.01f, attack: 0.02f, seed: seed).Crackle(0.5f, 0.1f, 1500f, 0.02f, seed), 31));
    private static readonly Lazy<AudioClip[]> Metal = new(() => Set("metal", (s, seed) => s.Ring(0.45f, 0.09f, 520f + seed % 4 * 35f, [1f, 2.4f, 3.9f], 0.002f), 41));

    private static AudioClip[] Set(string name, Func<SoundSynth, int, SoundSynth> surface, int seed) =>
        Enumerable.Range(0, 4).Select(i =>
        {
            float heel = 1f + (i - 1.5f) * 0.06f;
            var step = new SoundSynth($"{name}{i}", 0.3f).Noise(1f, 0.018f, 1600f * heel, 90f, seed: seed + i).Tone(0.5f, 0.02f, 140f * heel, 70f);
            return surface(step, seed + 10 + i).Build(0.5f);
        }).ToArray();
}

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

    /// <summary>Soft generated steps, for templates without authored clips.</summary>
    public static kx_FootStepsLibrary Generated()
    {
        static List<AudioClip> Set(string name, float low, int seed) =>
            Enumerable.Range(0, 4).Select(i => AudioClip.NoiseBurst($"{name}{i}", 0.09f, 0.35f, low, seed + i)).ToList();
        return new kx_FootStepsLibrary
        {
            m_FootstepSounds = Set("step", 0.6f, 11),
            DirtStepSounds = Set("dirt", 0.8f, 21),
            WatertepSounds = Set("water", 0.3f, 31),
            MetalStepSounds = Set("metal", 0.1f, 41),
        };
    }
}

using VORN.Engine.Audio;
using VORN.Engine.Core;

namespace VORN.Game.Bots;

/// <summary>The one sound source a bot's gun and steps share, placed in the world so a bot is heard from where it is.</summary>
internal static class BotVoice
{
    /// <summary>Shots carry far; steps fade by the same distance, as the player's copies do.</summary>
    private const float HeardUpTo = 60f;

    public static AudioSource Of(SceneObject bot)
    {
        if (bot.GetComponent<AudioSource>() is { } existing) return existing;
        var voice = bot.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = HeardUpTo;
        return voice;
    }
}

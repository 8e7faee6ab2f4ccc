using VORN.Engine.Storage;
using VORN.Game.Match;

namespace VORN.Game.Lobby;

/// <summary>Why the player came back from a room against his will: told once, on the next lobby visit.</summary>
public static class LobbyNotices
{
    public const string Kicked = "kicked";
    public const string PingKick = "ping kick";
    public const string AfkKick = "afk kick";

    /// <summary>
    /// The notice window to show, or null: "kicked" after the master client's kick (the preference "Kick" = 1),
    /// else "ping kick" or "afk kick" from the event bus's flags. Every mark is cleared, so each shows only once.
    /// </summary>
    public static string? Take(kx_NetworkEvents? events)
    {
        bool kicked = Preferences.GetInt(PropertiesKeys.KickKey) == 1;
        bool ping = events?.hasPingKick == true;
        bool afk = events?.hasAFKKick == true;
        if (kicked) Preferences.SetInt(PropertiesKeys.KickKey, 0);
        if (events is not null)
        {
            events.hasPingKick = false;
            events.hasAFKKick = false;
        }
        return kicked ? Kicked : ping ? PingKick : afk ? AfkKick : null;
    }
}

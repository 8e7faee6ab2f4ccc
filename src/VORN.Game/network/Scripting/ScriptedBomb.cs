using System.Collections;
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Devices;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The demolition steps, played as a player would: "pickBomb" walks the own character onto the lying bomb, "plant"
/// stands it in a site and holds the plant key until the bomb is planted, "defuse" stands it by the planted bomb and
/// holds the key until it is defused. Each step fails with what it saw when its timeout runs out.
/// </summary>
internal sealed class ScriptedBomb
{
    private readonly ScriptedPlay _play;

    public ScriptedBomb(ScriptedPlay play) => _play = play;

    private static kx_Demolition? Mode => kx_Demolition.Instance is { IsRunning: true } mode ? mode : null;

    private static kx_FirstPersonController? Own =>
        kx_GameManager.isLocalAlive ? kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_FirstPersonController>() : null;

    /// <summary>The bomb's state and the own character's place, for failure texts.</summary>
    private static string Seen() =>
        $"bomb {Mode?.Bomb?.State.Status.ToString() ?? "none"}, carrier {Mode?.Bomb?.State.Carrier}, {ScriptedPlay.Describe()}";

    public static bool IsLocalCarrier => Mode?.BombManager?.isLocalPlayerTheCarrier == true;

    public static bool IsPlanted => Mode?.Bomb?.State is { IsPlanted: true };

    public IEnumerator PickUp(float timeout, Action<string> fail)
    {
        var watch = Stopwatch.StartNew();
        while (!IsLocalCarrier)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"the bomb was not picked up within {timeout} s ({Seen()})");
                yield break;
            }
            if (Own is { } own && Mode?.Bomb is { State.Status: BombStatus.Initial or BombStatus.Droped } bomb
                && Vector3.Distance(own.Transform.Position, bomb.Transform.Position) > kx_DemolitionBombManager.PickUpReach / 2f)
                own.PlaceAt(bomb.Transform.Position with { Y = own.Transform.Position.Y }, 0f);
            yield return null;
        }
    }

    public IEnumerator Plant(string siteName, float timeout, Action<string> fail)
    {
        var sites = kx_DemolitionBombZone.All();
        if ((siteName.Length == 0 ? sites.FirstOrDefault() : sites.FirstOrDefault(s => s.Name == siteName)) is not { Name.Length: > 0 } site)
        {
            fail($"no bomb site '{siteName}' in this map (sites: {string.Join(", ", sites.Select(s => s.Name))})");
            yield break;
        }
        yield return Hold(() => IsPlanted, () => site.Floor, timeout, $"the bomb was not planted in {site.Name}", fail);
    }

    /// <summary>Defuses the planted bomb; with <paramref name="seconds"/> above 0 lets go after that much defusing (screenshot first when a path is given).</summary>
    public IEnumerator Defuse(float seconds, string screenshot, float timeout, Action<string> fail)
    {
        var defusing = Stopwatch.StartNew();
        bool Done()
        {
            if (Mode?.BombManager?.isDefusing != true) defusing.Restart();
            return Mode?.Bomb?.State.Status == BombStatus.Defused || (seconds > 0f && defusing.Elapsed.TotalSeconds >= seconds);
        }
        return Hold(Done, () => (Mode?.Bomb?.Transform.Position ?? Vector3.Zero) + Vector3.UnitX, timeout, "the bomb was not defused", fail, screenshot);
    }

    // Stands the own character at the place and holds the plant key until done; lets go after (a screenshot first, if asked).
    private IEnumerator Hold(Func<bool> done, Func<Vector3> place, float timeout, string failure, Action<string> fail, string screenshot = "")
    {
        var keys = _play.Keys;
        var key = Mode?.BombManager?.plantKey ?? KeyCode.F;
        var watch = Stopwatch.StartNew();
        try
        {
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > timeout)
                {
                    fail($"{failure} within {timeout} s ({Seen()})");
                    yield break;
                }
                if (Own is { } own)
                {
                    Vector3 at = place();
                    if (Vector2.Distance(new(own.Transform.Position.X, own.Transform.Position.Z), new(at.X, at.Z)) > 0.5f)
                        own.PlaceAt(at with { Y = MathF.Max(at.Y, own.Transform.Position.Y) }, 0f);
                    keys.Hold(key);
                }
                else keys.Release(key);
                yield return null;
            }
            if (screenshot.Length > 0) yield return ScriptedPlay.Screenshot(screenshot);
        }
        finally
        {
            keys.Release(key);
        }
    }
}

using System.Collections;
using System.Numerics;
using VORN.Engine.Devices;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// Plays the local character for a script: keys and mouse through a scripted input source (which replaces the
/// device's from the first input step on), placing the body, and screenshots.
/// </summary>
internal sealed class ScriptedPlay
{
    private ScriptedInput? _input;

    /// <summary>The scripted keyboard and mouse, put in place of the device's on first use.</summary>
    public ScriptedInput Keys
    {
        get
        {
            if (_input is not null) return _input;
            _input = new ScriptedInput();
            VORN.Engine.Devices.Input.Source = _input;
            return _input;
        }
    }

    /// <summary>One input step; a move ends early once <paramref name="done"/> holds.</summary>
    public IEnumerator Play(ScriptStep step, Func<bool> done)
    {
        var keys = Keys;
        switch (step.Do)
        {
            case "move":
                KeyCode[] held = [.. Axis(step.Y, KeyCode.W, KeyCode.S), .. Axis(step.X, KeyCode.D, KeyCode.A), .. (step.Run ? [KeyCode.LeftShift] : Array.Empty<KeyCode>())];
                foreach (var key in held) keys.Hold(key);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < step.Seconds && !done()) yield return null;
                foreach (var key in held) keys.Release(key);
                break;
            case "look":
                // Spread over the step's time so that the turn reads as a turn, one frame when no time is given.
                int frames = Math.Max(1, (int)(step.Seconds * 60f));
                for (int i = 0; i < frames; i++)
                {
                    keys.MoveMouseBy(new Vector2(step.X, -step.Y) / frames);
                    yield return null;
                }
                break;
            case "jump":
                keys.Tap(KeyCode.Space);
                yield return null;
                break;
            case "crouch":
                keys.Hold(KeyCode.C);
                yield return new WaitSecondsRealtime(step.Seconds);
                keys.Release(KeyCode.C);
                break;
            case "fire":
                keys.PressMouse();
                yield return new WaitSecondsRealtime(step.Seconds);
                keys.ReleaseMouse();
                break;
            case "throw":
                keys.Tap(KeyCode.G);
                yield return null;
                break;
            case "callDrop":
                // A panel left open keeps the pointer free, and the key does nothing then: a player would close it.
                Presentation.kx_UIReferences.Instance?.PointerHolder?.SetActive(false);
                VORN.Engine.Devices.Input.CursorLocked = true;
                keys.Tap(KeyCode.J);
                yield return null;
                break;
        }
    }

    private static KeyCode[] Axis(float value, KeyCode positive, KeyCode negative) =>
        value > 0f ? [positive] : value < 0f ? [negative] : [];

    /// <summary>Puts the local player's character at the step's position; false without one.</summary>
    public bool Place(ScriptStep step)
    {
        if (kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_FirstPersonController>() is not { } controller) return false;
        controller.PlaceAt(new Vector3(step.Position[0], step.Position[1], step.Position[2]), step.Yaw);
        return true;
    }

    /// <summary>Where the local character is and what it does, for the report: "character: x y z State".</summary>
    public static string Describe()
    {
        if (kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_FirstPersonController>() is not { } controller) return "character: none";
        Vector3 p = controller.Transform.Position;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"character: {p.X:0.00} {p.Y:0.00} {p.Z:0.00} {controller.State}");
    }

    /// <summary>
    /// Where the match stands, for a step that timed out: "match: Playing, clock Started (finishing False, 0 rounds
    /// finished), goal 2, teams 1-0, own kills 1 deaths 0, kx_TeamDeathMatch".
    /// </summary>
    public static string DescribeMatch()
    {
        var manager = kx_GameManager.Instance;
        var clock = kx_MatchTimeManager.Instance;
        if (manager is null || GameNetwork.Room is not { } room) return "match: none";
        var local = GameNetwork.LocalPlayer;
        return $"match: {manager.GameMatchState}, clock {clock?.TimeState} (finishing {clock?.isFinish}, {clock?.RoundsFinished} rounds finished), " +
            $"goal {clock?.RoomSettings?.GameGoal}, teams {room.GetRoomScore(Team.Team1)}-{room.GetRoomScore(Team.Team2)}, " +
            $"own kills {local?.GetKills()} deaths {local?.GetDeaths()}, {manager.GameModeLogic?.GetType().Name ?? "no mode logic"}";
    }

    /// <summary>The local player's weapon in hand and its rounds, for the report: "held: M4 19 / 90" (magazine / spare).</summary>
    public static string DescribeWeapon() => kx_GunManager.Local?.GetCurrentWeapon() is { } gun
        ? $"held: {gun.Info.Name} {gun.bulletsLeft} / {gun.Ammo.numberOfClips}"
        : "held: none";

    /// <summary>Saves the next frame and lets two frames pass, so the file is written before the next step.</summary>
    public static IEnumerator Screenshot(string path)
    {
        RenderPipeline.RequestScreenshot(System.IO.Path.GetFullPath(path));
        yield return null;
        yield return null;
    }
}

using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The touch steps: single fingers put down, moved and lifted at a position or on a named control ("touch"), the
/// joystick pushed for a while ("joystick") and the look dragged by a distance or onto the nearest enemy bot ("drag").
/// The fingers go through the touch screen the game reads, so the layer's own rules decide what they do.
/// </summary>
internal sealed class ScriptedTouch(ScriptedPlay play)
{
    /// <summary>The finger the joystick and drag steps use unless the step names one.</summary>
    private const int MoveFinger = 5, LookFinger = 6;
    /// <summary>Pixels the look finger travels at most in one frame while it drags onto a target.</summary>
    private const float MaxDragStep = 12f;
    /// <summary>Share of the remaining turn dragged in one frame: the view follows a frame late, so a full share overshoots.</summary>
    private const float DragShare = 0.4f;
    private const float OnTargetDegrees = 1.5f;
    private const float ShownWithin = 30f;

    public static readonly string[] Phases = ["began", "moved", "ended"];
    /// <summary>The drag target meaning the nearest living bot of the other team.</summary>
    public const string EnemyBot = "enemyBot";

    private static TouchLayoutView? Layout => SceneObject.FindObjectOfType<TouchLayoutView>();

    public IEnumerator Run(ScriptStep step, Func<bool> done, Action<string> fail, Action<string> record)
    {
        if (Layout is not { } layout)
        {
            fail("no touch controls in this scene (start the client with --touch)");
            yield break;
        }
        // The layer shows once the character stands and no menu is open (a busy client may take a while after its
        // spawn): a step taken before then waits for it; a lifting finger does not.
        var watch = Stopwatch.StartNew();
        while (!layout.IsShown && !(step.Do == "touch" && step.Phase == "ended") && watch.Elapsed.TotalSeconds < ShownWithin) yield return null;
        switch (step.Do)
        {
            case "touch":
                yield return Touch(layout, step, fail, record);
                break;
            case "joystick":
                yield return Joystick(layout, step, done, fail, record);
                break;
            default:
                yield return step.Target.Length > 0 ? DragOnto(step, fail, record) : Drag(step, record);
                break;
        }
    }

    private IEnumerator Touch(TouchLayoutView layout, ScriptStep step, Action<string> fail, Action<string> record)
    {
        // A finger lifts wherever it is.
        Vector2? at = step.Name.Length > 0 ? layout.ScreenCentre(step.Name) : step.Position.Length == 2 ? new Vector2(step.Position[0], step.Position[1]) : Vector2.Zero;
        if (at is not { } position)
        {
            fail($"the touch control '{step.Name}' is not shown (shown: {layout.IsShown}; controls: {string.Join(", ", layout.ControlNames)})");
            yield break;
        }
        var keys = play.Keys;
        switch (step.Phase)
        {
            case "began": keys.TouchDown(step.Finger, position); break;
            case "moved": keys.TouchMove(step.Finger, position); break;
            default: keys.TouchUp(step.Finger); break;
        }
        record(string.Create(CultureInfo.InvariantCulture, $"touch: finger {step.Finger} {step.Phase}{(step.Position.Length == 2 || step.Name.Length > 0 ? $" at {position.X:0} {position.Y:0}" : "")}{(step.Name.Length > 0 ? " on " + step.Name : "")}"));
        // Two frames: the screen reads the finger, then the controls and the body act on it.
        yield return null;
        yield return null;
        if (Combat.kx_GunManager.Local?.GetCurrentWeapon() is { } gun) record($"shots: {gun.Shots}");
    }

    private IEnumerator Joystick(TouchLayoutView layout, ScriptStep step, Func<bool> done, Action<string> fail, Action<string> record)
    {
        if (layout.ScreenCentre(TouchLayoutView.JoystickName) is not { } centre)
        {
            fail("the joystick is not shown");
            yield break;
        }
        float radius = layout.JoystickScreenRect.Width / 2f;
        var keys = play.Keys;
        int finger = step.Finger > 0 ? step.Finger : MoveFinger;
        keys.TouchDown(finger, centre);
        yield return null;
        keys.TouchMove(finger, centre + new Vector2(step.X, -step.Y) * radius);
        var stick = kx_TouchHelper.Instance.Joystick;
        var watch = Stopwatch.StartNew();
        Vector3 pushed = Vector3.Zero;
        while (watch.Elapsed.TotalSeconds < step.Seconds && !done())
        {
            yield return null;
            if (stick.InputVector.LengthSquared() > pushed.LengthSquared()) pushed = stick.InputVector;
        }
        keys.TouchUp(finger);
        yield return null;
        record(string.Create(CultureInfo.InvariantCulture, $"joystick: pushed {pushed.X:0.00} {pushed.Z:0.00} for {watch.Elapsed.TotalSeconds:0.0} s"));
    }

    /// <summary>A look drag from the middle of the right half by the step's pixels, spread over its seconds.</summary>
    private IEnumerator Drag(ScriptStep step, Action<string> record)
    {
        var keys = play.Keys;
        int finger = step.Finger > 0 ? step.Finger : LookFinger;
        Vector2 from = LookStart, delta = new(step.X, step.Y);
        float yawBefore = Yaw();
        keys.TouchDown(finger, from);
        yield return null;
        int frames = Math.Max(1, (int)(step.Seconds * 60f));
        for (int i = 1; i <= frames; i++)
        {
            keys.TouchMove(finger, from + delta * i / frames);
            yield return null;
        }
        keys.TouchUp(finger);
        yield return null;
        record(string.Create(CultureInfo.InvariantCulture, $"drag: {step.X:0} {step.Y:0} px turned the view {DeltaAngle(yawBefore, Yaw()):0.0} degrees"));
    }

    /// <summary>Drags the look until the crosshair rests on the nearest living enemy bot.</summary>
    private IEnumerator DragOnto(ScriptStep step, Action<string> fail, Action<string> record)
    {
        var keys = play.Keys;
        int finger = step.Finger > 0 ? step.Finger : LookFinger;
        Vector2 at = LookStart;
        keys.TouchDown(finger, at);
        yield return null;
        var watch = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                if (watch.Elapsed.TotalSeconds > step.Timeout)
                {
                    var helper = kx_TouchHelper.Instance;
                    fail($"the crosshair did not come onto an enemy bot within {step.Timeout} s (off by {Aim()?.ToString() ?? "no enemy bot, or no own character"}; " +
                        $"finger at {at}, look finger {helper.m_Touch}, fingers on controls [{string.Join(", ", helper.ActiveIgnoreTouches)}], layer shown {Layout?.IsShown})");
                    yield break;
                }
                if (Aim() is { } error)
                {
                    if (MathF.Abs(error.X) < OnTargetDegrees && MathF.Abs(error.Y) < OnTargetDegrees)
                    {
                        record(string.Create(CultureInfo.InvariantCulture, $"drag: crosshair on {error.Z:0.0} m away enemy bot"));
                        yield break;
                    }
                    // Degrees the look turns for one pixel, as the look rules have it.
                    float perPixel = GameSettings.Read(GameSettings.TouchLookSensitivity) * Controller!.m_MouseLook.XSensitivity;
                    Vector2 move = new Vector2(error.X, -error.Y) * DragShare / MathF.Max(perPixel, 1e-3f);
                    if (move.Length() > MaxDragStep) move = Vector2.Normalize(move) * MaxDragStep;
                    at += move;
                    // Back to the start before the finger runs off the screen; the lift and new press turn nothing.
                    if (at.X < 0f || at.Y < 0f || at.X > Screen.Width || at.Y > Screen.Height)
                    {
                        keys.TouchUp(finger);
                        yield return null;
                        at = LookStart;
                        keys.TouchDown(finger, at);
                    }
                    else keys.TouchMove(finger, at);
                }
                yield return null;
            }
        }
        finally
        {
            keys.TouchUp(finger);
        }
    }

    private static Vector2 LookStart => new(Screen.Width * 0.62f, Screen.Height * 0.45f);

    private static kx_FirstPersonController? Controller => kx_GameManager.Instance?.LocalPlayer?.GetComponent<kx_FirstPersonController>();

    private static float Yaw() => Controller is { } c ? MathF.Atan2(c.Transform.Forward.X, c.Transform.Forward.Z) * MathX.Rad2Deg : 0f;

    private static float DeltaAngle(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>How far off the nearest enemy bot the view is: yaw (right positive), pitch (up positive) in degrees, and its distance.</summary>
    private static Vector3? Aim()
    {
        if (Controller is not { CameraRoot: { } head } me || kx_AIMananger.Instance is not { } bots) return null;
        Team own = GameNetwork.LocalPlayer?.GetPlayerTeam() ?? Team.None;
        Vector3 eye = head.Position;
        var target = bots.AllBots.Where(b => !b.death && b.AITeam != own).Select(b => (b.AimTarget ?? b.Transform).Position)
            .OrderBy(p => Vector3.DistanceSquared(p, eye)).Cast<Vector3?>().FirstOrDefault();
        if (target is not { } point) return null;
        Vector3 to = point - eye;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        float wantPitch = MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) * MathX.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(head.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        return new Vector3(DeltaAngle(Yaw(), wantYaw), wantPitch - pitch, to.Length());
    }
}

using System.Collections;
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The "shoot" step: turns the local character and its head toward a named player's chest, walks up to a short
/// range and fires the real weapon in bursts (so that its spread settles) while the line of sight is clear. While it is
/// blocked, or while walking up makes no headway (a low crate under a clear line of sight), it walks the map's
/// navigation path toward the target instead, and sidesteps where there is no path. Ends when the target, seen alive,
/// has died.
/// </summary>
public sealed class ScriptedShooter
{
    private const double FirstSidestepSeconds = 1.5;
    private const float FiringRange = 10f;
    private const double HeadwaySeconds = 1.0, DetourSeconds = 1.5;
    private const string NoHeadwayReason = "no headway";
    private const float MinHeadway = 0.3f;
    private const double BurstSeconds = 0.3, PauseSeconds = 0.3;
    private static readonly RaycastHit[] Hits = new RaycastHit[16];
    private static readonly KeyCode[] MoveKeys = [KeyCode.W, KeyCode.A, KeyCode.D];

    private int _clearFrames, _blockedFrames;
    private double _blockedSince = -1;
    private string _lastBlocker = "";
    private int _panelsClosed;
    private double _headwaySince = -1, _detourUntil = -1;
    private float _headwayFrom;
    private readonly PathCorners _path = new();

    public IEnumerator Shoot(string target, float timeout, Action<string> fail)
    {
        if (Input.Source is not ScriptedInput input)
        {
            fail("shooting needs the scripted input of a headless client");
            yield break;
        }
        var watch = Stopwatch.StartNew();
        bool seenAlive = false;
        try
        {
            while (true)
            {
                if (watch.Elapsed.TotalSeconds > timeout)
                {
                    fail($"{target} was not killed within {timeout} s (seen alive: {seenAlive}; frames firing {_clearFrames}, " +
                        $"blocked {_blockedFrames}, last by '{_lastBlocker}'; panels closed {_panelsClosed}; health {Find(target)?.health})");
                    yield break;
                }
                var victim = Find(target);
                if (victim is { dead: false }) seenAlive = true;
                else if (seenAlive) yield break;
                Aim(input, victim, watch.Elapsed.TotalSeconds);
                yield return null;
            }
        }
        finally
        {
            ReleaseAll(input);
        }
    }

    private void Aim(ScriptedInput input, kx_PlayerHealthManager? victim, double elapsed)
    {
        var me = kx_GameManager.Instance?.LocalPlayer;
        var controller = me?.GetComponent<kx_FirstPersonController>();
        if (victim is not { dead: false } || me is null || controller?.CameraRoot is not { } head || !kx_GameManager.isLocalAlive)
        {
            ReleaseAll(input);
            return;
        }
        Vector3 eye = head.Position, point = ChestOf(victim);
        string? blocker = Blocker(eye, point, me.Transform, victim.Transform);
        Vector3 flat = point - me.Transform.Position;
        flat.Y = 0f;
        float distance = flat.Length();
        bool far = distance > FiringRange;
        if (blocker is not null) _headwaySince = -1;
        else if (far && NoHeadway(distance, elapsed)) blocker = NoHeadwayReason;

        // The body faces where it walks: the target, or the next corner of the way round what is in the way.
        Vector3 facing = flat;
        Vector3? corner = blocker is null ? null : _path.Next(me.Transform.Position, victim.Transform.Position, elapsed);
        bool detour = corner is not null;
        if (corner is { } next) facing = next - me.Transform.Position;
        facing.Y = 0f;
        if (facing.LengthSquared() > 1e-4f) me.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(facing));
        head.Rotation = Rotation.LookRotation(Vector3.Normalize(point - eye));
        // The look follows its own targets; start them from the pose just set.
        controller.m_MouseLook.Init(me.Transform, head);
        if (ScriptedPointer.Take("fire")) _panelsClosed++;

        bool lineClear = blocker is null || blocker == NoHeadwayReason;
        bool burst = lineClear && distance <= FiringRange && elapsed % (BurstSeconds + PauseSeconds) < BurstSeconds;
        if (burst) input.PressMouse();
        else input.ReleaseMouse();
        if (blocker is null)
        {
            Hold(input, KeyCode.W, far);
            Hold(input, KeyCode.A, false);
            Hold(input, KeyCode.D, false);
            _blockedSince = -1;
            _clearFrames++;
            return;
        }
        _blockedFrames++;
        _lastBlocker = blocker;
        if (detour)
        {
            Hold(input, KeyCode.W, true);
            Hold(input, KeyCode.A, false);
            Hold(input, KeyCode.D, false);
            return;
        }
        Hold(input, KeyCode.W, false);
        // Each way twice as long as the last, so that an obstacle wider than one step is walked round, not paced behind.
        if (_blockedSince < 0) _blockedSince = elapsed;
        bool right = (int)Math.Log2((elapsed - _blockedSince) / FirstSidestepSeconds + 1) % 2 == 0;
        Hold(input, KeyCode.D, right);
        Hold(input, KeyCode.A, !right);
    }

    /// <summary>True while walking up has not closed the distance for a while, and for one detour after that.</summary>
    private bool NoHeadway(float distance, double elapsed)
    {
        if (elapsed < _detourUntil) return true;
        if (_headwaySince < 0 || _headwayFrom - distance >= MinHeadway)
        {
            _headwaySince = elapsed;
            _headwayFrom = distance;
            return false;
        }
        if (elapsed - _headwaySince < HeadwaySeconds) return false;
        _detourUntil = elapsed + DetourSeconds;
        _headwaySince = -1;
        return true;
    }

    private static void ReleaseAll(ScriptedInput input)
    {
        input.ReleaseMouse();
        foreach (var key in MoveKeys) input.Release(key);
    }

    private static void Hold(ScriptedInput input, KeyCode key, bool held)
    {
        if (held) input.Hold(key);
        else input.Release(key);
    }

    private static kx_PlayerHealthManager? Find(string name)
    {
        foreach (var view in NetworkViews.All)
            if (view.GetComponent<kx_PlayerHealthManager>() is { IsOwnCharacter: false } health && health.SceneObject.Name == name) return health;
        return null;
    }

    private static Vector3 ChestOf(kx_PlayerHealthManager victim)
    {
        foreach (var part in victim.SceneObject.GetComponentsInChildren<kx_BodyPart>())
            if (part.HitBox is { Bone: HumanBone.Spine, collider: { } collider })
            {
                var (min, max) = collider.Bounds;
                return (min + max) / 2f;
            }
        return victim.Transform.Position + new Vector3(0f, 0.3f, 0f);
    }

    /// <summary>The name of the first thing along the line, past the own character, unless it belongs to the target.</summary>
    private static string? Blocker(Vector3 eye, Vector3 point, Transform own, Transform target)
    {
        Vector3 line = point - eye;
        int count = Physics.RaycastNonAlloc(eye, Vector3.Normalize(line), Hits, line.Length() + 1f, Physics.DefaultRaycastLayers, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            if (Hits[i].Root == own) continue;
            return Hits[i].Root == target ? null : Hits[i].SceneObject.Name;
        }
        return "nothing";
    }
}

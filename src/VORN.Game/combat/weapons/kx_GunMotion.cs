/*
 * Keeps a weapon model's local transform equal to its rest pose plus two independent layers:
 * recoil and one timed pose. Callers start a pose or add a shot at any moment, and these calls
 * only record state. OnLateUpdate then decays the recoil, works out the pose's progress from the
 * clock and writes the result to the model.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;

namespace VORN.Game.Combat;

/// <summary>
/// Procedural first-person weapon poses on the model under the weapon object: the draw rises from below, the
/// holster drops, a shot kicks back, a reload dips and tilts, a knife slashes, a throw swings forward. Each pose is
/// an offset that eases back to rest.
/// </summary>
public sealed class kx_GunMotion : Behaviour
{
    public const float DrawLength = 0.35f;
    public const float HolsterLength = 0.25f;
    public const float SwingLength = 0.35f;
    public const float ThrowLength = 0.6f;

    public Transform? Model;
    public float KickBack = 0.05f;
    public float KickPitch = 4f;

    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3 _kick;
    private float _kickPitch;
    private enum Pose { Rest, Draw, Holster, Reload, Swing, Throw }
    private Pose _pose;
    private float _poseStart, _poseLength;

    /// <summary>
    /// Captures the rest pose once, so Model must be assigned and in its resting place before this
    /// runs.
    /// </summary>
    protected override void OnWake()
    {
        if (Model is null) return;
        _restPosition = Model.LocalPosition;
        _restRotation = Model.LocalRotation;
    }

    public float Draw() => Begin(Pose.Draw, DrawLength);
    public float Holster() => Begin(Pose.Holster, HolsterLength);
    public float Reload(float seconds) => Begin(Pose.Reload, seconds);
    public float KnifeSwing() => Begin(Pose.Swing, SwingLength);
    public float Throw() => Begin(Pose.Throw, ThrowLength);

    /// <summary>
    /// Shots add up until they decay. With the default fields, an aimed shot adds 0.02 back and 1.6
    /// pitch instead of 0.05 and 4.
    /// </summary>
    public void Fire(bool aiming)
    {
        float scale = aiming ? 0.4f : 1f;
        _kick += new Vector3(0f, 0f, -KickBack * scale);
        _kickPitch += KickPitch * scale;
    }

    /// <summary>
    /// Replaces a running pose at once, without blending. The stored length is at least 0.01 so the
    /// progress division has a positive divisor, while the caller gets back the length it passed.
    /// </summary>
    private float Begin(Pose pose, float length)
    {
        _pose = pose;
        _poseStart = Time.Elapsed;
        _poseLength = MathF.Max(0.01f, length);
        return length;
    }

    protected override void OnLateUpdate()
    {
        if (Model is null) return;
        float dt = Time.Delta;
        _kick = Vector3.Lerp(_kick, Vector3.Zero, MathX.Clamp01(dt * 14f));
        _kickPitch = MathX.Lerp(_kickPitch, 0f, dt * 12f);
        float t = MathX.Clamp01((Time.Elapsed - _poseStart) / _poseLength);
        // Holster is exempt so the model stays lowered until another pose begins.
        if (_pose != Pose.Rest && t >= 1f && _pose != Pose.Holster) _pose = Pose.Rest;
        (Vector3 offset, Vector3 euler) = PoseOffset(t);
        // Written from the rest pose, not the current one, so offsets never accumulate across
        // frames.
        Model.LocalPosition = _restPosition + _kick + offset;
        Model.LocalRotation = _restRotation * Rotation.Euler(euler.X - _kickPitch, euler.Y, euler.Z);
    }

    private (Vector3 offset, Vector3 euler) PoseOffset(float t)
    {
        // Rises from 0 to 1 at t = 0.5 and returns to 0, so reload, swing and throw end at rest
        // without a jump.
        float arc = MathF.Sin(t * MathF.PI);
        return _pose switch
        {
            Pose.Draw => (new Vector3(0f, -0.25f * (1f - t) * (1f - t), 0f), new Vector3(30f * (1f - t), 0f, 0f)),
            Pose.Holster => (new Vector3(0f, -0.3f * t, 0f), new Vector3(35f * t, 0f, 0f)),
            Pose.Reload => (new Vector3(0f, -0.08f * arc, 0f), new Vector3(15f * arc, 0f, 35f * arc)),
            Pose.Swing => (new Vector3(-0.12f * arc, 0.02f * arc, 0.15f * arc), new Vector3(-20f * arc, -55f * arc, 0f)),
            Pose.Throw => (new Vector3(0f, 0.1f * arc, 0.2f * arc), new Vector3(-50f * arc, 0f, 0f)),
            _ => (Vector3.Zero, Vector3.Zero),
        };
    }
}

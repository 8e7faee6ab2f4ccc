/*
 * Turns a bot's velocity into animator parameters and a procedural pose, and plays its steps, hit
 * reactions and fall. Each frame OnUpdate reads the agent's velocity, smooths it in the body's own
 * axes, feeds the animator if there is one, and then lets Pose write the joints of the model.
 * HitReaction only sets a lean, which Pose applies and lets decay. Ragdoll latches the fallen
 * flag, after which updates and hit reactions stop, so its final pose stays.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering.Models;
using VORN.Engine.Timing;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Bots;

/// <summary>
/// A bot's body on every client: animator parameters from the streamed movement, a procedural walk, crouch and aim
/// pose on the low-poly body, the hit reaction and the fall at death.
/// </summary>
public sealed class kx_AIAnimation : Behaviour
{
    public const int HitLayer = 2;

    public float Weight = 0.8f;
    public float Body = 0.9f;
    public float Head = 1f;
    public Animator? Anim;
    public Humanoid? Model;
    public kx_AIShooterAgent? Agent;
    public float vertical, horizontal, turnSpeed, movementSpeed;
    public float TurnLerp = 7f;
    public Random Random = new();
    public kx_FootStepsLibrary FootStepLibrary = new();
    private AudioSource? _voice;

    private float _lastYaw;
    private int _frame;
    private float _cycle;
    private float _hitLean;
    /// <summary>
    /// Set once by Ragdoll and not cleared here; a respawning bot gets a new object, so it starts
    /// upright.
    /// </summary>
    private bool _fallen;
    private Vector3 _lookPosition;

    public bool Crouch => Anim?.GetBool("Crouch") == true;
    public int Footsteps { get; private set; }
    public int HitReactions { get; private set; }

    protected override void OnWake()
    {
        Anim ??= GetComponent<Animator>();
        Agent ??= GetComponent<kx_AIShooterAgent>();
        // Seeds the yaw so that the first turn is measured from the spawn rotation, not from zero.
        _lastYaw = Yaw();
    }

    public void SetCrouch(bool crouch) => Anim?.SetBool("Crouch", crouch);
    public void SetUpperState(int state) => Anim?.SetInteger("UpperState", state);
    public void SetGunType(int type) => Anim?.SetInteger("GunType", type);
    public int UpperState => Anim?.GetInteger("UpperState") ?? 0;
    /// <summary>One step: counted, and heard on the clients that hear this bot walk.</summary>
    public void Footstep()
    {
        Footsteps++;
        // A null clip leaves the step counted but silent. The sound source is looked up or created
        // at the first audible step and then kept.
        if (kx_FootStepsLibrary.TakeStep(FootStepLibrary.m_FootstepSounds, Random) is { } clip) (_voice ??= BotVoice.Of(SceneObject)).PlayOneShot(clip, 0.6f);
    }

    public void HitReaction()
    {
        if (_fallen) return;
        HitReactions++;
        bool right = Random.Next(2) == 0;
        Anim?.Play(right ? "Right Hit" : "Left Hit", HitLayer);
        _hitLean = right ? 1f : -1f;
    }

    /// <summary>The body falls away from where the fatal hit came from.</summary>
    public void Ragdoll(Vector3 hitOrigin)
    {
        // Without a model the flag stays unset, so OnUpdate keeps running.
        if (_fallen || Model is null) return;
        _fallen = true;
        if (Anim is not null) Anim.Enabled = false;
        Vector3 away = Transform.Position - hitOrigin;
        away.Y = 0;
        // Normalizing a zero vector would give NaN, so a hit from within a millimetre horizontally
        // tips the body along its own forward axis instead.
        Vector3 local = away.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Transform(away, Quaternion.Inverse(Transform.Rotation))) : Vector3.UnitZ;
        // Tip over about the axis across the push, pivoting at the feet.
        Vector3 axis = Vector3.Cross(Vector3.UnitY, local);
        // For a push along local Z the axis is Y cross Z, which is X, and a quarter turn about X
        // carries the upright body onto Z, away from the hit.
        Model.Hips.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI / 2f);
        Model.Hips.LocalPosition = new Vector3(0f, 0.2f, 0f);
    }

    protected override void OnUpdate()
    {
        if (_fallen || Agent is null) return;
        float dt = Time.Delta;
        Vector3 local = Vector3.Transform(Agent.vel, Quaternion.Inverse(Transform.Rotation));
        // Capped at 1 so that a frame longer than 0.1 s lands on the target instead of
        // overshooting it.
        float k = MathF.Min(dt * 10f, 1f);
        vertical = MathX.Lerp(vertical, local.Z, k);
        horizontal = MathX.Lerp(horizontal, local.X, k);
        if (++_frame % 2 == 0)
        {
            float yaw = Yaw();
            // Going from 179 to -179 degrees gives -358, which wraps to a turn of 2.
            float change = WrapDegrees(yaw - _lastYaw);
            _lastYaw = yaw;
            turnSpeed = MathX.Lerp(turnSpeed, change, MathF.Min(dt * TurnLerp, 1f));
        }
        movementSpeed = Agent.vel.Length();
        if (Anim is { } anim)
        {
            anim.SetFloat("Vertical", vertical);
            anim.SetFloat("Horizontal", horizontal);
            anim.SetFloat("Turn", turnSpeed);
            anim.SetFloat("Speed", movementSpeed);
            anim.SetBool("isGround", true);
        }
        if (Agent.HasTarget)
            _lookPosition = Vector3.Lerp(_lookPosition == Vector3.Zero ? Agent.TargetPosition : _lookPosition, Agent.TargetPosition, MathF.Min(dt * 7f, 1f));
        Pose(dt);
    }

    /// <summary>Wrapped into -180..180 degrees.</summary>
    public static float WrapDegrees(float degrees)
    {
        // The remainder lies strictly between -360 and 360, so one correction below is enough; 540
        // becomes 180 and stays there.
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    private float Yaw() => Rotation.ToEuler(Transform.Rotation).Y;

    private void Pose(float dt)
    {
        if (Model is not { } m) return;
        _cycle += dt * movementSpeed * 1.8f;
        // The swing grows with speed up to 0.6 radians at speed 6, and at speed 0 the legs hang
        // straight.
        float swing = MathF.Min(movementSpeed / 6f, 1f) * 0.6f * MathF.Sin(_cycle);
        bool crouch = Crouch;
        m.Hips.LocalPosition = new Vector3(0f, crouch ? 0.65f : 0.95f, 0f);
        m.LeftUpperLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing - (crouch ? 1.1f : 0f));
        m.RightUpperLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing - (crouch ? 1.1f : 0f));
        // Max lets a knee bend only while its own thigh swings negative, so it never bends the
        // other way.
        m.LeftLowerLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, crouch ? 1.6f : MathF.Max(0f, -swing));
        m.RightLowerLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, crouch ? 1.6f : MathF.Max(0f, swing));
        // Both arms forward holding the gun while aiming or firing, lower while relaxed.
        float armPitch = UpperState == 4 ? -0.6f : -1.4f;
        m.RightUpperArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, armPitch);
        m.LeftUpperArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, armPitch, 0f);
        // A full lean of 1 fades in a quarter of a second.
        _hitLean = MathX.MoveTowards(_hitLean, 0f, dt * 4f);
        m.Spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _hitLean * 0.35f * Body);
    }
}

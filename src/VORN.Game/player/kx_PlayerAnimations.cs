/*
 * Smooths the movement it was last given into animator parameters and, where enabled, spaces
 * footstep sounds by the speed travelled. Feed only stores its inputs; OnManagedUpdate reads them
 * later, so an update without a new Feed works on the previous values. Within that update the
 * measuring runs first, because both the animator and the step cycle use its results. Weapon
 * changes, blocks, shots and hits come in as separate calls that reach the animator at once,
 * outside the update.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Progression;
using PhysicsWorld = VORN.Engine.Physics.Physics;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// Turns what a character does (state, grounded, velocity, weapon-layer state) into its third-person body's animator
/// parameters; fed by the controller on the owner and by the network sync on copies. Also plays remote footsteps
/// when the registry asks for them.
/// </summary>
public sealed class kx_PlayerAnimations : kx_ManagedBehaviour
{
    public const int UpperLayer = 1;
    public const int HitLayer = 2;
    private const string ResetHandsName = "ResetHandsIK";

    public bool m_Update = true;
    public Animator? m_animator;
    public kx_FootStepsLibrary FootStepLibrary = new();
    public bool grounded = true;
    public int state;
    public Vector3 velocity;
    public PlayerFPState FPState = PlayerFPState.Idle;
    public Vector3 localVelocity;
    public float movementSpeed;
    public float vertical;
    public float horizontal;
    public float lastYRotation;
    public float turnSpeed;
    public float TurnLerp;
    /// <summary>
    /// Flips on each measured update and selects the ones that store the yaw; it has nothing to do
    /// with the transform hierarchy.
    /// </summary>
    public bool parent;
    public Transform? PlayerRoot;
    public GunType cacheWeaponType = GunType.Machinegun;
    public bool HitType;
    public bool isWeaponsBlocked;
    public bool stopHandsIK;
    public bool useFootSteps;
    public AudioSource? StepSource;
    /// <summary>
    /// Grows with movement and is compared with m_NextStep, the value it must pass before another
    /// step is due.
    /// </summary>
    public float m_StepCycle;
    public float m_NextStep;
    public float m_StepInterval;
    public float m_RunStepInterval;

    private readonly Random _random = new();

    protected override void OnWake()
    {
        base.OnWake();
        PlayerRoot = Transform.Root;
        // Decided once, on waking: without game data or with the setting off, no audio source is
        // made and the step cycle does not run.
        useFootSteps = kx_GameData.Instance?.CalculateNetworkFootSteps == true;
        if (!useFootSteps) return;
        if (PlayerRoot.SceneObject.GetComponent<kx_FirstPersonController>() is { } controller)
        {
            m_StepInterval = controller.m_StepInterval;
            m_RunStepInterval = controller.m_RunStepInterval;
        }
        StepSource = SceneObject.AddComponent<AudioSource>();
        StepSource.SpatialBlend = 1f;
        StepSource.MaxDistance = 15f;
        StepSource.PlayOnStart = false;
    }

    /// <summary>The inputs of one frame.</summary>
    public void Feed(int playerState, bool isGrounded, Vector3 worldVelocity, PlayerFPState weaponState)
    {
        state = playerState;
        grounded = isGrounded;
        velocity = worldVelocity;
        FPState = weaponState;
    }

    public override void OnManagedUpdate()
    {
        if (!m_Update) return;
        float dt = Time.Delta;
        MeasureController(dt);
        if (m_animator is { } animator)
        {
            animator.SetFloat("Vertical", vertical);
            animator.SetFloat("Horizontal", horizontal);
            animator.SetFloat("Speed", movementSpeed);
            animator.SetFloat("Turn", TurnLerp);
            animator.SetBool("isGround", grounded);
            animator.SetBool("Crouch", state == (int)PlayerState.Crouching);
            animator.SetBool("isClimbing", state == (int)PlayerState.Climbing);
            animator.SetInteger("UpperState", UpperStateOf(FPState));
        }
        if (useFootSteps) ProgressStepCycle(movementSpeed, dt);
    }

    /// <summary>Aiming while firing shows as firing.</summary>
    public static int UpperStateOf(PlayerFPState fpState) => fpState == PlayerFPState.FireAiming ? (int)PlayerFPState.Firing : (int)fpState;

    private void MeasureController(float dt)
    {
        Transform root = PlayerRoot ?? Transform.Root;
        localVelocity = root.InverseTransformDirection(velocity);
        localVelocity.Y = 0f;
        // The share of the gap closed this frame: about a sixth at 60 frames per second. The cap
        // at 1 keeps a frame longer than 0.1 s from overshooting the target.
        float step = MathF.Min(1f, dt * 10f);
        vertical += (localVelocity.Z - vertical) * step;
        horizontal += (localVelocity.X - horizontal) * step;

        float yaw = root.EulerAngles.Y;
        // The yaw is stored on every other update. On a storing update the turn comes out as 0, on
        // the next it is the change since then in degrees, and TurnLerp smooths the alternation.
        bool sampling = !parent;
        parent = !parent;
        if (sampling) lastYRotation = yaw;
        turnSpeed = TurnOf(yaw, lastYRotation);
        TurnLerp += (turnSpeed - TurnLerp) * MathF.Min(1f, dt * 7f);
        // Full length, vertical part included, unlike the flattened localVelocity above.
        movementSpeed = velocity.Length();
    }

    /// <summary>The yaw change in degrees, wrapped into (−180, 180].</summary>
    public static float TurnOf(float currentYaw, float lastYaw)
    {
        // From 350 to 10 the difference of −340 repeats to 20; from 10 to 350 it is 340, which
        // becomes −20.
        float d = MathX.Repeat(currentYaw - lastYaw, 360f);
        return d > 180f ? d - 360f : d;
    }

    private void ProgressStepCycle(float speed, float dt)
    {
        // At a speed of 1 or less the cycle stands still but keeps its progress.
        if (velocity.LengthSquared() > 1f)
        {
            // The speed counts once in full and once by this factor: running at 5 adds 5 + 5 ×
            // 0.38 = 6.9 per second.
            float k = state == (int)PlayerState.Walking ? 0.33f : 0.38f;
            m_StepCycle += (velocity.Length() + speed * k) * dt;
        }
        if (m_StepCycle <= m_NextStep) return;
        // Moved on before the sound is tried, so a step that falls due in mid-air is dropped, not
        // saved up for the landing.
        m_NextStep = m_StepCycle + (state == (int)PlayerState.Running ? m_RunStepInterval : m_StepInterval);
        PlayFootStepAudio();
    }

    /// <summary>Counts the steps played, for the listeners that show or test them.</summary>
    public int StepsPlayed { get; private set; }

    public void PlayFootStepAudio()
    {
        bool climbing = state == (int)PlayerState.Climbing;
        if (!climbing && !grounded) return;
        // Stays the choice when the downward ray finds nothing within 10 units; a climber takes
        // the metal set without a ray.
        List<AudioClip> set = FootStepLibrary.m_FootstepSounds;
        if (climbing) set = FootStepLibrary.MetalStepSounds;
        else if (PhysicsWorld.Raycast(Transform.Position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out RaycastHit hit, 10f, PhysicsWorld.AllLayers, QueryTriggers.Ignore))
        {
            set = hit.Collider.SceneObject.Tag switch
            {
                "Water" => FootStepLibrary.WatertepSounds,
                "Metal" => FootStepLibrary.MetalStepSounds,
                _ => FootStepLibrary.m_FootstepSounds,
            };
        }
        // An empty set gives null, and such a step is not counted.
        if (kx_FootStepsLibrary.TakeStep(set, _random) is not { } clip) return;
        StepSource?.PlayOneShot(clip);
        StepsPlayed++;
    }

    public void SetNetworkWeapon(GunType type)
    {
        m_animator?.SetInteger("GunType", (int)type);
        cacheWeaponType = type;
        stopHandsIK = true;
        // Restarts the wait, so changes at 0 s and 0.2 s release the hands at 0.5 s, not at 0.3 s.
        CancelInvoke(ResetHandsName);
        Invoke(ResetHandsName, ResetHandsIK, 0.3f);
    }

    private void ResetHandsIK() => stopHandsIK = false;

    public void OnWeaponBlock(bool isBlock)
    {
        isWeaponsBlocked = isBlock;
        // The cached type is left alone while blocked, so unblocking brings back the latest weapon
        // set, even one set during the block.
        m_animator?.SetInteger("GunType", isBlock ? -1 : (int)cacheWeaponType);
    }

    public void PlayFireAnimation(GunType type)
    {
        string? fire = type switch
        {
            GunType.Machinegun => "RifleFire",
            GunType.Pistol => "PistolFire",
            GunType.Knife => "FireKnife",
            _ => null,
        };
        if (fire is not null) m_animator?.Play(fire, UpperLayer, 0f);
    }

    public void OnGetHit()
    {
        HitType = _random.Next(2) == 0;
        m_animator?.Play(HitType ? "Right Hit" : "Left Hit", HitLayer, 0f);
    }

    public GunType GetCurretWeaponType() => cacheWeaponType;
}

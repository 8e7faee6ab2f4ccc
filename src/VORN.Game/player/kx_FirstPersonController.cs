/*
 * Drives the owner's character from input to motion through two managed callbacks. The frame
 * callback turns the view, latches jump and crouch requests, measures falls and shapes the crouch;
 * the physics callback turns input into a speed and then runs exactly one of ladder carry,
 * climbing or walking. They meet in shared fields: a jump requested in a frame is spent by the
 * next grounded walking step, and the grounded state seen by the body drives landing and damage.
 * Nothing moves until the start method has finished on the owner's copy. Ladder triggers switch
 * between walking and climbing and queue the short carries between ladder points.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using PhysicsWorld = VORN.Engine.Physics.Physics;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// Moves the local player's body: walking, running, crouching, jumping, falling (with fall damage), climbing ladders
/// and pad jumps. Runs only on the owner's copy; look is <see cref="MouseLook"/>. Keys and falls are read every
/// frame, the body moves every physics step.
/// </summary>
[RequireComponent(typeof(CharacterBody), typeof(kx_PlayerHealthManager))]
public sealed class kx_FirstPersonController : kx_ManagedBehaviour
{
    public const float StandingHeight = 2.0f;
    public const float CrouchedHeight = 1.4f;
    /// <summary>
    /// Crouching takes 0.6 off the height, so the centre drops by half of that and the feet stay
    /// put: -1.0 standing, and -0.3 - 0.7 = -1.0 crouched.
    /// </summary>
    public static readonly Vector3 CrouchedCenter = new(0f, -0.3f, 0f);
    public const float CrouchedCameraHeight = 0.2f;
    /// <summary>
    /// Seconds in the air, not a distance: FallenHeight ignores falls that last this long or less.
    /// </summary>
    private const float MinimumFall = 0.4f;
    /// <summary>
    /// Progress gained per second of a ladder carry. With LadderMoveEnd at 0.7 a carry lasts about
    /// 1.05 s, and the landing impact at 0.6 comes after about 0.9 s.
    /// </summary>
    private const float LadderMoveRate = 1f / 1.5f;
    private const float LadderMoveEnd = 0.7f;
    private const float LadderLandingAt = 0.6f;
    private const float LadderJumpOutSpeed = 30f;

    public float WalkSpeed = 4.5f;
    public float m_RunSpeed = 8.0f;
    public float m_CrouchSpeed = 2.5f;
    public float m_ClimbSpeed = 1.0f;
    public float m_JumpSpeed = 5f;
    /// <summary>
    /// Least number of seconds between the last jump and a new one asked for with the space key.
    /// </summary>
    public float JumpMinRate = 0.82f;
    public float AirControlMultiplier = 0.8f;
    public float m_StickToGroundForce = 10f;
    public float m_GravityMultiplier = 2f;
    public bool RunFovEffect = true;
    public bool KeepToCrouch = true;
    public bool FallDamage = true;
    public float SafeFallDistance = 3.0f;
    public float DeathFallDistance = 25.0f;
    public float FootStepVolume = 0.25f;
    public kx_FootStepsLibrary FootStepLibrary = new();
    public AudioClip? jumpSound;
    public AudioClip? landSound;
    public Texture? StandIcon;
    public Texture? CrouchIcon;
    /// <summary>Step lengths the remote bodies copy for their footsteps.</summary>
    public float m_StepInterval = 2.5f;
    public float m_RunStepInterval = 4f;

    /// <summary>The head: pitch turns it, crouching lowers it.</summary>
    public Transform? CameraRoot;
    public readonly MouseLook m_MouseLook = new();
    /// <summary>The dip of the view on landing (the head bob applies it).</summary>
    public readonly LerpControlledBob m_JumpBob = new();

    public PlayerState State = PlayerState.Idle;
    public bool m_Jump;
    public Vector2 m_Input;
    public Vector3 m_MoveDir;
    public Vector3 desiredMove;
    public bool Crounching;
    public bool m_Jumping;
    /// <summary>
    /// Grounded state at the end of the last complete frame update. Comparing it with the body's
    /// current state is how take-off and landing are detected.
    /// </summary>
    public bool m_PreviouslyGrounded;
    public bool isControlable;
    public bool Finish;
    public bool isClimbing;
    public kx_Ladder? CurrentLadder;
    public bool MoveToStarted;
    public bool isFalling;
    /// <summary>
    /// Height where the ground was left; during a jump it is raised along with the body and so ends
    /// up at the peak.
    /// </summary>
    public float PostGroundVerticalPos;
    /// <summary>
    /// 0 until the height first changes after leaving the ground, then 1 for a jump or -1 for a
    /// drop. It decides which stored height a fall is measured from.
    /// </summary>
    public int JumpDirection;
    public float HigherPointOnJump;
    /// <summary>
    /// The time at which the ground was left, not a duration.
    /// </summary>
    public float fallingTime;
    public float lastJumpTime;
    public int WeaponWeight = 1;
    /// <summary>
    /// Set by the first grounded walking step. Landing damage needs both this and haslanding.
    /// </summary>
    public bool hasTouchGround;
    /// <summary>
    /// Spares one fall: FallenHeight clears it when it uses it.
    /// </summary>
    public bool JumpInmune;
    /// <summary>
    /// True once a landing has been handled, so the drop at spawn or after PlaceAt costs no health.
    /// </summary>
    public bool haslanding;
    public bool hasPlatformJump;
    public float PlatformJumpForce;
    public float RunFov;
    public float _speed;
    public Vector3 Velocity;
    public float VelocityMagnitude;

    /// <summary>The crouch state changed (HUD icon, crosshair).</summary>
    public event Action<bool>? CrouchChanged;

    private CharacterBody? _body;
    private kx_PlayerHealthManager? _health;
    private kx_GunManager? _guns;
    private AudioSource? _audio;
    private AudioSource? _footsteps;
    private float _cameraHeight;
    private CollisionFlags _collisionFlags;
    /// <summary>
    /// Turns true at the end of OnStart on the owner's copy alone; the update, physics and trigger
    /// callbacks return early without it.
    /// </summary>
    private bool _setUp;
    /// <summary>
    /// The carry in progress, or null. While set it replaces both climbing and walking.
    /// </summary>
    private LadderMove? _ladderMove;
    private readonly Random _random = new();

    private sealed class LadderMove(Vector3 target, bool landing)
    {
        public readonly Vector3 Target = target;
        public readonly bool Landing = landing;
        public float Progress;
        public bool Impacted;
    }

    /// <summary>
    /// False as well while there is no body reference, as before OnStart or on a copy owned by
    /// another client.
    /// </summary>
    public bool isGrounded => _body?.IsGrounded == true;

    /// <summary>The HUD's state icon.</summary>
    public Texture? StateIcon => Crounching ? CrouchIcon : StandIcon;

    /// <summary>The HUD shows its jump-off-ladder button while this is true.</summary>
    public bool LadderButtonShown { get; private set; }

    /// <summary>The speed used this step, from a base speed less the weapon's weight, within 2..10.</summary>
    public float speed
    {
        set => _speed = ClampSpeed(value, WeaponWeight);
    }

    /// <summary>
    /// With weight 1, walking at 4.5 gives 3.5, while crouching at 2.5 would give 1.5 and is raised
    /// to 2.
    /// </summary>
    public static float ClampSpeed(float baseSpeed, int weaponWeight) => Math.Clamp(baseSpeed - weaponWeight, 2f, 10f);

    /// <summary>Damage of a fall from <paramref name="height"/>: nothing up to the safe height, then height ÷ death height × 100.</summary>
    public static float FallDamageFor(float height, float safeDistance, float deathDistance) =>
        height > safeDistance ? height / deathDistance * 100f : 0f;

    /// <summary>
    /// Outside a room, or on an object without a network view, the local client counts as the
    /// owner.
    /// </summary>
    private bool IsOwner => !GameNetwork.InRoom || View is not { } view || view.IsMine;

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_EventHandler.OnRoundEnd += OnRoundEnd;
        kx_EventHandler.onMatchStart += OnMatchStart;
        kx_EventHandler.OnChangeWeapon += OnWeaponChanged;
        kx_TouchHelper.OnCrouch += OnCrouchClicked;
        kx_TouchHelper.OnJump += OnJump;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Must mirror OnEnable line for line; a handler left behind would keep being called on a
        // disabled component, and enabling it again would add it twice.
        kx_EventHandler.OnRoundEnd -= OnRoundEnd;
        kx_EventHandler.onMatchStart -= OnMatchStart;
        kx_EventHandler.OnChangeWeapon -= OnWeaponChanged;
        kx_TouchHelper.OnCrouch -= OnCrouchClicked;
        kx_TouchHelper.OnJump -= OnJump;
    }

    private void OnRoundEnd() => Finish = true;
    private void OnMatchStart() => isControlable = true;

    /// <summary>The weapon manager announces the weapon in hand; its registry weight slows the player.</summary>
    private void OnWeaponChanged(int gunId)
    {
        var weapons = kx_GameData.Instance?.AllWeapons;
        // An id outside the list leaves the previous weight in force.
        if (weapons is not null && gunId >= 0 && gunId < weapons.Count) WeaponWeight = weapons[gunId].Weight;
    }

    protected override void OnStart()
    {
        // Other clients' copies stop here, so their body stays null and _setUp stays false.
        if (!IsOwner) return;
        _body = GetComponent<CharacterBody>();
        _health = GetComponent<kx_PlayerHealthManager>();
        _guns = GetComponentInChildren<kx_GunManager>(includeInactive: true);
        if (CameraRoot is not null)
        {
            // The height set up on the head is the one ShapeCrouch returns to on standing up, so
            // it has to be read before any crouch moves the head.
            _cameraHeight = CameraRoot.LocalPosition.Y;
            m_MouseLook.Init(Transform, CameraRoot);
            // Asks for the current gun at each call, so a weapon change needs no new hook.
            m_MouseLook.IsAiming = () => _guns?.CurrentGun?.isAiming == true;
        }
        _audio = SceneObject.AddComponent<AudioSource>();
        _audio.Volume = FootStepVolume;
        _footsteps = SceneObject.AddComponent<AudioSource>();
        _footsteps.Volume = FootStepVolume;
        // Counts the start as a jump, which holds back the space key for the first JumpMinRate
        // seconds.
        lastJumpTime = Time.Elapsed;
        // A match start announced while the character was being created counts too.
        isControlable |= kx_MatchTimeManager.Instance?.TimeState == RoomTimeState.Started;
        // A panel left open from the kill camera keeps the pointer.
        Presentation.Pointer.Show(Presentation.kx_UIReferences.Instance?.TakesPointer == true);
        _setUp = true;
    }

    /// <summary>
    /// Puts the body somewhere else at once (scripted runs, tests): the view faces <paramref name="yaw"/>, a running
    /// fall is forgotten and the next landing does no damage.
    /// </summary>
    public void PlaceAt(Vector3 position, float yaw)
    {
        Transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        if (CameraRoot is not null)
        {
            // The head is levelled before Init, because the mouse look works from stored targets
            // and would otherwise turn the view back on its next call.
            CameraRoot.LocalRotation = Quaternion.Identity;
            m_MouseLook.Init(Transform, CameraRoot);
        }
        isFalling = false;
        // Makes Land skip the fall rule once; that landing then sets the flag again.
        haslanding = false;
        m_MoveDir = Vector3.Zero;
    }

    private static bool InputBlocked => !Input.CursorLocked || kx_GameData.Instance?.isChating == true;

    // ---- every frame ----

    public override void OnManagedUpdate()
    {
        if (!_setUp || _body is null) return;
        Velocity = _body.Velocity;
        VelocityMagnitude = Velocity.Length();
        if (CameraRoot is not null && !Finish && !InputBlocked) Look(CameraRoot);
        // While blocked, the grounded state of the last complete frame is kept, so a change of
        // ground contact shows up on the first frame that gets past here.
        if (Finish || InputBlocked) return;
        // On a touch screen the buttons act through their events.
        if (!kx_TouchHelper.IsActive) ReadKeys();
        TrackFall();
        // On walking off an edge the downward stick-to-ground speed is dropped, so the fall starts
        // from zero. A jump is left alone to keep its upward speed. This has to run before
        // m_PreviouslyGrounded is updated below.
        if (!_body.IsGrounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
        ShapeCrouch(Time.Delta);
        m_PreviouslyGrounded = _body.IsGrounded;
    }

    private void Look(Transform head)
    {
        if (!kx_TouchHelper.IsActive)
        {
            m_MouseLook.LookRotation(Transform, head);
            return;
        }
        // The pad goes through the same inversion, sensitivity and pitch limits as the mouse.
        Vector2 look = kx_TouchHelper.Instance.Pad.GetInput(Presentation.GameSettings.Read(Presentation.GameSettings.TouchLookSensitivity));
        m_MouseLook.LookRotation(Transform, head, look.X, look.Y, Time.Delta);
    }

    private void ReadKeys()
    {
        // Only a request: Walk spends it on a grounded step, so a press in the air waits for the
        // landing.
        if (Input.GetKeyDown(KeyCode.Space) && !m_Jump && State != PlayerState.Crouching && Time.Elapsed - lastJumpTime > JumpMinRate && !isClimbing)
            m_Jump = true;
        // The crouch keys do nothing during a jump or climb, because SetCrouch would overwrite
        // that state.
        if (State is PlayerState.Jumping or PlayerState.Climbing) return;
        if (KeepToCrouch)
        {
            bool held = Input.GetKey(KeyCode.C);
            // Acts on a difference alone, so holding the key raises CrouchChanged once rather than
            // each frame.
            if (held != Crounching) SetCrouch(held);
        }
        else if (Input.GetKeyDown(KeyCode.C)) SetCrouch(!Crounching);
    }

    /// <summary>The touch jump button.</summary>
    public void OnJump()
    {
        if (!m_Jump && State != PlayerState.Crouching) m_Jump = true;
    }

    /// <summary>The touch crouch button.</summary>
    public void OnCrouchClicked() => SetCrouch(!Crounching);

    private void SetCrouch(bool crouched)
    {
        Crounching = crouched;
        // Standing up goes through Idle; the next physics step picks walking or running from the
        // input.
        State = crouched ? PlayerState.Crouching : PlayerState.Idle;
        CrouchChanged?.Invoke(crouched);
    }

    /// <summary>A jump pad: a jump of upward speed <paramref name="force"/> on the next grounded step.</summary>
    public void PlatformJump(float force)
    {
        // Kept apart from m_Jump because Walk gives the pad's force precedence over the normal
        // jump speed.
        hasPlatformJump = true;
        PlatformJumpForce = force;
    }

    private void TrackFall()
    {
        bool grounded = _body!.IsGrounded;
        float height = Transform.Position.Y;
        // Starts a measurement at take-off. For a jump from 1.0 that peaks at 2.2, the first rise
        // sets the direction to 1, PostGroundVerticalPos follows up to 2.2, and the first lower
        // frame copies that into HigherPointOnJump. Landing at 0 then counts as a fall of 2.2.
        if (m_PreviouslyGrounded && !grounded && !isFalling)
        {
            PostGroundVerticalPos = height;
            HigherPointOnJump = height;
            JumpDirection = 0;
            isFalling = true;
            fallingTime = Time.Elapsed;
        }
        else if (!m_PreviouslyGrounded && grounded) Land(height);

        if (!isFalling || height == PostGroundVerticalPos) return;
        if (JumpDirection == 0) JumpDirection = height > PostGroundVerticalPos ? 1 : -1;
        // A plain drop keeps the edge's height in PostGroundVerticalPos, so there is no peak to
        // follow.
        if (JumpDirection != 1) return;
        if (height > PostGroundVerticalPos) PostGroundVerticalPos = height;
        else if (HigherPointOnJump < PostGroundVerticalPos) HigherPointOnJump = PostGroundVerticalPos;
    }

    private void Land(float height)
    {
        m_JumpBob.DoBobCycle();
        bool wasFalling = isFalling;
        isFalling = false;
        // Runs before JumpDirection is reset below, since FallenHeight reads it. The fall rule
        // plays its own landing sound, scaled by height; other landings play it at full volume.
        if (wasFalling && FallDamage && hasTouchGround && haslanding) ApplyFallRule(height);
        else PlayClip(landSound, 1f);
        JumpDirection = 0;
        m_MoveDir.Y = 0f;
        m_Jumping = false;
        // Set after the check above, so the first landing itself stays free of damage.
        haslanding = true;
        State = Crounching ? PlayerState.Crouching : PlayerState.Idle;
        kx_EventHandler.OnSmallImpactEvent();
    }

    /// <summary>The height of the fall that just ended, or null when it does not count (immune, or too short).</summary>
    public float? FallenHeight(float landingHeight, float now)
    {
        if (JumpInmune)
        {
            // The immunity is used up even by a fall too short to have counted.
            JumpInmune = false;
            return null;
        }
        if (now - fallingTime <= MinimumFall) return null;
        float from = JumpDirection == 1 ? HigherPointOnJump : PostGroundVerticalPos;
        return from - landingHeight;
    }

    private void ApplyFallRule(float landingHeight)
    {
        if (FallenHeight(landingHeight, Time.Elapsed) is not { } height) return;
        // With the default distances a fall of 10 does 10 / 25 × 100 = 40 damage, and one of 3 or
        // less does none.
        float damage = FallDamageFor(height, SafeFallDistance, DeathFallDistance);
        if (damage > 0f) _health?.GetFallDamage(damage);
        // The same fall of 10 plays at volume 0.4; small ones keep at least 0.05 so they can still
        // be heard.
        PlayClip(landSound, Math.Clamp(height / DeathFallDistance, 0.05f, 1f));
    }

    private void ShapeCrouch(float deltaTime)
    {
        if (_body is null) return;
        // The collision shape changes at once, while the head below eases towards its height.
        _body.Height = Crounching ? CrouchedHeight : StandingHeight;
        _body.Center = Crounching ? CrouchedCenter : Vector3.Zero;
        if (CameraRoot is null) return;
        float target = Crounching ? CrouchedCameraHeight : _cameraHeight;
        Vector3 local = CameraRoot.LocalPosition;
        // Covers a share of the remaining distance, 16% in a step of 0.02 s. The clamp stops a
        // long frame from overshooting.
        local.Y += (target - local.Y) * MathX.Clamp01(deltaTime * 8f);
        CameraRoot.LocalPosition = local;
    }

    // ---- every physics step ----

    public override void OnManagedFixedUpdate()
    {
        if (!_setUp) return;
        m_JumpBob.Step(Time.Delta);
        // Comes before any movement because it sets the m_Input and _speed that climbing and
        // walking use.
        ReadMovementInput(Time.Delta);
        if (Finish || _body is not { IsActiveAndEnabled: true }) return;
        // Tested before climbing: the carry off the top goes on after isClimbing has turned false.
        if (_ladderMove is not null)
        {
            StepLadderMove();
            return;
        }
        if (isClimbing && CurrentLadder is not null)
        {
            Climb();
            return;
        }
        Walk(Time.Delta);
    }

    private void ReadMovementInput(float deltaTime)
    {
        if (!isControlable)
        {
            m_Input = Vector2.Zero;
            // Written to the field directly, because the speed setter would raise zero to its
            // minimum of 2.
            _speed = 0f;
            return;
        }
        bool touch = kx_TouchHelper.IsActive;
        m_Input = InputBlocked ? Vector2.Zero : touch ? JoystickInput(kx_TouchHelper.Instance.Joystick) : new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (State != PlayerState.Climbing && touch) FollowTouchInput();
        else if (State != PlayerState.Climbing) FollowInput(Input.GetKey(KeyCode.LeftShift));
        float baseSpeed = Crounching ? m_CrouchSpeed : State == PlayerState.Running ? m_RunSpeed : WalkSpeed;
        // Stops diagonals from being faster while keeping a half-pushed stick slow. It follows the
        // state choice because the touch rule looks for a forward part above 1, which this would
        // remove.
        if (m_Input.LengthSquared() > 1f) m_Input = Vector2.Normalize(m_Input);
        // Eases towards 8 while running and back to 0 otherwise.
        if (RunFovEffect) RunFov += ((State == PlayerState.Running ? 8f : 0f) - RunFov) * MathX.Clamp01(deltaTime * 6f);
        speed = baseSpeed;
    }

    /// <summary>The stick's input; its forward part reaches past 1, where the player runs.</summary>
    public static Vector2 JoystickInput(kx_Joystick stick) => new(stick.Horizontal, stick.Vertical * TouchRunReach);

    /// <summary>
    /// Sets the running threshold: a stick pushed 0.8 forward gives exactly 1, so anything beyond
    /// that runs.
    /// </summary>
    public const float TouchRunReach = 1.25f;

    /// <summary>The state the stick asks for: pushed nearly all the way forward runs, any other push walks.</summary>
    private void FollowTouchInput()
    {
        if (m_Input == Vector2.Zero)
        {
            if (isGrounded && State is not (PlayerState.Crouching or PlayerState.Jumping)) State = PlayerState.Idle;
            return;
        }
        // Pushing back also counts as walking here, unlike on the desktop, where it leaves the
        // state idle.
        if (m_Input.Y > 1f && State != PlayerState.Crouching) State = PlayerState.Running;
        else if (State == PlayerState.Crouching) return;
        else if (m_Input.Y != 0f) State = PlayerState.Walking;
        else if (State != PlayerState.Jumping) State = PlayerState.Idle;
    }

    /// <summary>The state the input asks for (desktop rules): shift and forward run, forward walks, strafing alone idles.</summary>
    private void FollowInput(bool runKey)
    {
        if (m_Input == Vector2.Zero)
        {
            if (isGrounded && State is not (PlayerState.Crouching or PlayerState.Jumping)) State = PlayerState.Idle;
            return;
        }
        // Forward input replaces Jumping even in mid-air, so m_Jumping is the flag that still
        // marks the jump. Moving backwards ends in Idle but still uses the walking speed, the
        // default base speed.
        if (runKey && State != PlayerState.Crouching && m_Input.Y > 0f) State = PlayerState.Running;
        else if (State == PlayerState.Crouching) return;
        else if (m_Input.Y > 0f) State = PlayerState.Walking;
        else if (State != PlayerState.Jumping) State = PlayerState.Idle;
    }

    private void Walk(float deltaTime)
    {
        CharacterBody body = _body!;
        Vector3 forward = Transform.Forward, right = Transform.Right;
        desiredMove = forward * m_Input.Y + right * m_Input.X;
        if (PhysicsWorld.SphereCast(Transform.Position, body.Radius * 0.1f, -Vector3.UnitY, out RaycastHit ground, body.Height / 2f,
                PhysicsWorld.AllLayers, QueryTriggers.Ignore))
            desiredMove = MathX.ProjectOnPlane(desiredMove, ground.Normal);
        // Projection onto the slope shortens the vector, so its length is restored from the input,
        // at most 1. The threshold avoids normalizing a zero vector.
        if (desiredMove.LengthSquared() > 1e-8f) desiredMove = Vector3.Normalize(desiredMove) * MathF.Min(1f, m_Input.Length());

        if (body.IsGrounded)
        {
            // The steady downward speed presses the body onto the ground, so it stays in contact
            // when walking down slopes.
            m_MoveDir = new Vector3(desiredMove.X * _speed, -m_StickToGroundForce, desiredMove.Z * _speed);
            hasTouchGround = true;
            if (m_Jump || hasPlatformJump)
            {
                m_MoveDir.Y = hasPlatformJump ? PlatformJumpForce : m_JumpSpeed;
                PlayClip(jumpSound, 1f);
                m_Jump = false;
                hasPlatformJump = false;
                m_Jumping = true;
                State = PlayerState.Jumping;
                // Restarts the waiting time that ReadKeys checks.
                lastJumpTime = Time.Elapsed;
            }
        }
        else
        {
            m_MoveDir.Y += PhysicsWorld.Gravity.Y * m_GravityMultiplier * deltaTime;
            // Sideways speed is rebuilt from the input on each airborne step, so letting go of the
            // keys in the air stops it. Only the vertical speed builds up.
            m_MoveDir.X = desiredMove.X * _speed * AirControlMultiplier;
            m_MoveDir.Z = desiredMove.Z * _speed * AirControlMultiplier;
        }
        _collisionFlags = body.Move(m_MoveDir * deltaTime);
        // Hitting a ceiling ends the rise, so the body starts falling at once instead of hanging
        // there until gravity has used up the speed.
        if ((_collisionFlags & CollisionFlags.Above) != 0 && m_MoveDir.Y > 0f) m_MoveDir.Y = 0f;
    }

    // ---- ladders ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_setUp || other.Transform.Parent?.SceneObject.GetComponent<kx_Ladder>() is not { } ladder) return;
        // The pause after leaving keeps a ladder from being taken again at once; the climber on it may always get off,
        // or a short ladder would be climbed past its top.
        bool leaving = isClimbing && ladder == CurrentLadder;
        if (!leaving && !ladder.CanUse) return;
        CurrentLadder = ladder;
        if (other.SceneObject.Name == kx_Ladder.BottomTriggerName)
        {
            ladder.InsertionPoint = other;
            if (isClimbing)
            {
                // Reaching the bottom while climbing means stepping off, so any pending carry is
                // cancelled as well.
                ToggleClimbing();
                ladder.HasPending = false;
                return;
            }
            ladder.ToBottom();
            ToggleClimbing();
        }
        else if (other.SceneObject.Name == kx_Ladder.TopTriggerName)
        {
            ladder.InsertionPoint = other;
            if (isClimbing)
            {
                ladder.SetToTop();
                // SetToTop comes first so that the target read here is the top point. A carry
                // already running is kept.
                if (_ladderMove is null) _ladderMove = new LadderMove(ladder.GetCurrent, landing: true);
                ToggleClimbing();
                return;
            }
            ladder.ToMiddle();
            ToggleClimbing();
        }
    }

    private void ToggleClimbing()
    {
        isClimbing = !isClimbing;
        State = isClimbing ? PlayerState.Climbing : PlayerState.Idle;
        LadderButtonShown = isClimbing;
        // Clears the speed of the old mode so it does not leak into the new one.
        m_MoveDir = Vector3.Zero;
    }

    private void Climb()
    {
        kx_Ladder ladder = CurrentLadder!;
        // A pending ladder point comes before the climbing input. StepLadderMove clears the flag
        // when the carry ends, and the next step climbs freely.
        if (ladder.HasPending)
        {
            _ladderMove ??= new LadderMove(ladder.GetCurrent, landing: false);
            return;
        }
        float deltaTime = Time.Delta;
        m_MoveDir = ladder.Transform.Forward * m_Input.Y * m_ClimbSpeed;
        if (!InputBlocked && Input.GetKey(KeyCode.Space))
        {
            // Has to come before the jump speed is set, because it zeroes m_MoveDir.
            ToggleClimbing();
            ladder.JumpOut();
            // Away from the ladder's face, so the jump clears it whatever way the ladder faces.
            Vector3 away = ladder.Outward * LadderJumpOutSpeed;
            // The outward push acts for this step's move; afterwards Walk rebuilds X and Z from
            // the input, while in the air the upward speed carries on under gravity.
            m_MoveDir = new Vector3(away.X, m_JumpSpeed, away.Z);
            lastJumpTime = Time.Elapsed;
        }
        _collisionFlags = _body!.Move(m_MoveDir * deltaTime);
    }

    private void StepLadderMove()
    {
        LadderMove move = _ladderMove!;
        move.Progress += Time.Delta * LadderMoveRate;
        // Starts from the current position each time, so the growing share closes what is left and
        // the body is practically at the target when the carry ends at 0.7.
        Transform.Position = Vector3.Lerp(Transform.Position, move.Target, MathX.Clamp01(move.Progress));
        if (move.Landing && !move.Impacted && move.Progress >= LadderLandingAt)
        {
            move.Impacted = true;
            kx_EventHandler.OnSmallImpactEvent();
        }
        if (move.Progress < LadderMoveEnd) return;
        // Without this Climb would start another carry on the next step.
        if (CurrentLadder is not null) CurrentLadder.HasPending = false;
        _ladderMove = null;
    }

    /// <summary>True while the body is carried to a ladder point.</summary>
    public bool IsOnLadderMove => _ladderMove is not null;

    // ---- sounds ----

    /// <summary>One footstep on the surface below (the weapon bob calls this in step with the walk).</summary>
    public void PlayFootStepAudio()
    {
        if (!isGrounded || isClimbing || _footsteps is null) return;
        // The default set also serves when the ray finds nothing within 5 units.
        List<AudioClip> set = FootStepLibrary.m_FootstepSounds;
        if (PhysicsWorld.Raycast(Transform.Position, -Vector3.UnitY, out RaycastHit hit, 5f, PhysicsWorld.AllLayers, QueryTriggers.Ignore))
        {
            set = hit.Collider.SceneObject.Tag switch
            {
                "Water" => FootStepLibrary.WatertepSounds,
                "Metal" => FootStepLibrary.MetalStepSounds,
                "Dirt" => FootStepLibrary.DirtStepSounds,
                _ => FootStepLibrary.m_FootstepSounds,
            };
        }
        if (kx_FootStepsLibrary.TakeStep(set, _random) is { } clip) _footsteps.PlayOneShot(clip);
    }

    private void PlayClip(AudioClip? clip, float volume)
    {
        // A missing clip, or no audio source yet, simply stays silent.
        if (clip is not null) _audio?.PlayOneShot(clip, volume);
    }
}

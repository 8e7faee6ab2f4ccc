/*
 * Drives a generated humanoid through its animation component and checks the animator parameters,
 * layer states and bone heights that result. Most tests call Build for a character, push state in
 * through Feed or a direct call such as PlayFireAnimation, advance with Frames and read the
 * animator. Build also installs a static game data registry, which Dispose removes. The
 * yaw-wrapping and footstep-clip tests call static functions and need no character.
 */
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Game.Content.Characters;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>The third-person body: animator parameters from what the character does, shots, flinches and remote footsteps.</summary>
[Collection(EngineCollection.Name)]
public sealed class BodyAnimationTests : GameTest
{
    /// <summary>
    /// These four stay null until Build runs. xUnit creates a new instance for each test case, so
    /// no character carries over.
    /// </summary>
    private SceneObject _root = null!;
    private kx_PlayerAnimations _body = null!;
    private Animator _animator = null!;
    private Humanoid _humanoid = null!;

    private void Build(bool footsteps = false)
    {
        // The registry goes in before the character exists and before the first frame, so the
        // footstep switch already has this test's value when the body starts.
        kx_GameData.Use(new kx_GameData { CalculateNetworkFootSteps = footsteps });
        using (new ConstructionScope())
        {
            _root = new SceneObject("Character");
            _humanoid = new Humanoid("Body", Color.White, Color.White);
            _humanoid.Root.Transform.SetParent(_root.Transform, false);
            _animator = _humanoid.Root.AddComponent<Animator>();
            _animator.Controller = PlayerAnimatorController.Build();
            _body = _humanoid.Root.AddComponent<kx_PlayerAnimations>();
            _body.m_animator = _animator;
            _body.FootStepLibrary = kx_FootStepsLibrary.Generated();
            _body.m_StepInterval = 2.5f;
            _body.m_RunStepInterval = 4f;
            var poser = _humanoid.Root.AddComponent<HumanoidPoser>();
            poser.Body = _humanoid;
            poser.Animator = _animator;
        }
        Frames(1);
    }

    public override void Dispose()
    {
        // Use is static, so without this reset the registry from Build would outlive the test and
        // reach later ones.
        kx_GameData.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Firing and FireAiming share the value 1; the other states each have their own.
    /// </summary>
    public static TheoryData<PlayerFPState, int> UpperStates => new()
    {
        { PlayerFPState.Idle, 0 },
        { PlayerFPState.Firing, 1 },
        { PlayerFPState.Reloading, 2 },
        { PlayerFPState.Aiming, 3 },
        { PlayerFPState.Running, 4 },
        { PlayerFPState.FireAiming, 1 },
    };

    [Theory]
    [MemberData(nameof(UpperStates))]
    public void TheWeaponLayerStateReachesTheUpperBodyWithAimedFireShownAsFire(PlayerFPState fp, int upper)
    {
        Build();
        _body.Feed((int)PlayerState.Idle, true, Vector3.Zero, fp);
        Frames(1);
        Assert.Equal(upper, _animator.GetInteger("UpperState"));
    }

    public static TheoryData<PlayerState, bool, Vector3, float, float, bool, bool> Locomotion => new()
    {
        // state, grounded, world velocity (root turned 90° right) -> forward, sideways, crouch, climbing
        { PlayerState.Running, true, new Vector3(6f, 0f, 0f), 6f, 0f, false, false },
        { PlayerState.Walking, true, new Vector3(0f, 3f, -3f), 0f, 3f, false, false },
        { PlayerState.Walking, true, new Vector3(-2f, 0f, 0f), -2f, 0f, false, false },
        { PlayerState.Crouching, true, Vector3.Zero, 0f, 0f, true, false },
        { PlayerState.Climbing, false, new Vector3(0f, 2f, 0f), 0f, 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(Locomotion))]
    public void VelocityIsMeasuredInTheCharactersOwnFrame(PlayerState state, bool grounded, Vector3 velocity, float forward, float sideways, bool crouch, bool climbing)
    {
        Build();
        // With the root turned 90° right, its forward is world +X and its right is world -Z. A
        // velocity of (0, 3, -3) therefore reads as forward 0 and sideways 3.
        _root.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        // Repeated feeding gives the directional parameters time to reach their targets; they are
        // compared to one decimal only.
        for (int i = 0; i < 60; i++)
        {
            _body.Feed((int)state, grounded, velocity, PlayerFPState.Idle);
            Frames(1);
        }
        Assert.Equal(forward, _animator.GetFloat("Vertical"), 1);
        Assert.Equal(sideways, _animator.GetFloat("Horizontal"), 1);
        // Speed is the length of the whole velocity, vertical part included: (0, 3, -3) gives
        // about 4.243 although only 3 of it is sideways, and climbing at 2 m/s gives 2 with both
        // directions at zero.
        Assert.Equal(velocity.Length(), _animator.GetFloat("Speed"), 3);
        Assert.Equal((grounded, crouch, climbing), (_animator.GetBool("isGround"), _animator.GetBool("Crouch"), _animator.GetBool("isClimbing")));
    }

    [Fact]
    public void TurningAtASteadyRateSettlesNearHalfThePerFrameChange()
    {
        // The root turns 4° a frame, so half is 2; zero decimals accepts roughly 1.5 to 2.5. The
        // yaw reaches 596°, so the run also crosses the 360° seam, where an unwrapped difference
        // would show up as a jump.
        Build();
        for (int i = 0; i < 150; i++)
        {
            _root.Transform.Rotation = Rotation.Euler(0f, i * 4f, 0f);
            Frames(1);
        }
        Assert.Equal(2f, _animator.GetFloat("Turn"), 0);
    }

    /// <summary>
    /// Columns are yaw now, yaw before and expected turn, positive for increasing yaw. 10 - 350 =
    /// -340 wraps to 20, and 181 - 0 = 181 wraps to -179 because the other way round is shorter.
    /// </summary>
    public static TheoryData<float, float, float> Turns => new()
    {
        { 10f, 350f, 20f },
        { 350f, 10f, -20f },
        { 90f, 90f, 0f },
        { 181f, 0f, -179f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TheYawChangeIsWrappedToTheShortWay(float now, float before, float turn) =>
        Assert.Equal(turn, kx_PlayerAnimations.TurnOf(now, before), 3);

    [Fact]
    public void BlockingLowersTheWeaponAndUnblockingRestoresTheLastHeldType()
    {
        Build();
        _body.SetNetworkWeapon(GunType.Pistol);
        Assert.True(_body.stopHandsIK);
        _body.OnWeaponBlock(true);
        Assert.Equal(-1, _animator.GetInteger("GunType"));
        // No weapon is set again here, so the body has to remember the pistol while the animator
        // shows -1.
        _body.OnWeaponBlock(false);
        Assert.Equal((int)GunType.Pistol, _animator.GetInteger("GunType"));
        // Hand IK stays off after a weapon change and comes back only with time; twenty frames are
        // enough for it.
        Frames(20);
        Assert.False(_body.stopHandsIK);
    }

    /// <summary>
    /// Sniper and Grenade expect "Aim", the same state every shot returns to, so for them the test
    /// asserts that no separate fire state appears.
    /// </summary>
    public static TheoryData<GunType, string> Shots => new()
    {
        { GunType.Machinegun, "RifleFire" },
        { GunType.Pistol, "PistolFire" },
        { GunType.Knife, "FireKnife" },
        { GunType.Sniper, "Aim" },
        { GunType.Grenade, "Aim" },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void AShotPlaysOnTheUpperBodyByWeaponType(GunType type, string state)
    {
        Build();
        _body.PlayFireAnimation(type);
        // Read with no frame in between: the state must change within the call itself, not on the
        // next update.
        Assert.Equal(state, _animator.GetCurrentStateInfo(kx_PlayerAnimations.UpperLayer).Name);
        Frames(30);
        Assert.Equal("Aim", _animator.GetCurrentStateInfo(kx_PlayerAnimations.UpperLayer).Name);
    }

    [Fact]
    public void AHitPlaysOneOfTheTwoFlinches()
    {
        Build();
        // Forty hits make a missed flinch negligible: with even odds, one side would stay unseen
        // about twice in 2^40 runs. The set has no order, hence the sort before comparing.
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            _body.OnGetHit();
            seen.Add(_animator.GetCurrentStateInfo(kx_PlayerAnimations.HitLayer).Name);
        }
        Assert.Equal(["Left Hit", "Right Hit"], seen.Order());
    }

    public static TheoryData<bool, float, bool> Footsteps => new()
    {
        // registry's network footsteps, speed -> steps heard
        { true, 4f, true },
        { true, 0.9f, false },
        { false, 6f, false },
    };

    [Theory]
    [MemberData(nameof(Footsteps))]
    public void RemoteFootstepsNeedTheRegistryAndAMovingBody(bool registry, float speed, bool heard)
    {
        Build(registry);
        for (int i = 0; i < 150; i++)
        {
            _body.Feed((int)PlayerState.Walking, true, new Vector3(0f, 0f, speed), PlayerFPState.Idle);
            Frames(1);
        }
        Assert.Equal(heard, _body.StepsPlayed > 0);
        // A null StepSource fails the pattern, so this also asserts that no matching source exists
        // when the registry switch is off. The source depends on the switch, not on speed: at 0.9
        // m/s it is there but stays silent.
        Assert.Equal(registry, _body.StepSource is { SpatialBlend: 1f, MaxDistance: 15f });
    }

    [Fact]
    public void AStepNeverRepeatsTheLastClip()
    {
        var set = Enumerable.Range(0, 4).Select(i => AudioClip.Tone($"c{i}", 200 + i, 0.01f)).ToList();
        // A fixed seed makes the sequence of picks repeatable.
        var random = new Random(3);
        AudioClip? last = null;
        var heard = new HashSet<AudioClip>();
        for (int i = 0; i < 200; i++)
        {
            var clip = kx_FootStepsLibrary.TakeStep(set, random)!;
            Assert.NotSame(last, clip);
            // TakeStep reorders the caller's list: the clip it returns ends up in slot 0, which is
            // how the next call can tell which one was played last. Passing a fresh copy each time
            // would lose that memory.
            Assert.Same(clip, set[0]);
            heard.Add(clip);
            last = clip;
        }
        Assert.Equal(4, heard.Count);
        // With a single clip the no-repeat rule gives way and that clip is returned; an empty list
        // yields null.
        Assert.Same(set[0], kx_FootStepsLibrary.TakeStep([set[0]], random));
        Assert.Null(kx_FootStepsLibrary.TakeStep([], random));
    }

    [Fact]
    public void ThePoseRaisesTheWeaponArmAndCrouchingLowersTheHips()
    {
        Build();
        float standingHips = _humanoid.Hips.Position.Y;
        Frames(2);
        float raised = _humanoid.RightHand.Position.Y;
        // Blocking sets the gun type to -1, which drops the arm. The weapon stays blocked through
        // the crouch below, where only the hips are compared.
        _body.OnWeaponBlock(true);
        Frames(2);
        Assert.True(raised > _humanoid.RightHand.Position.Y + 0.3f, "the armed hand is held up, the unarmed one hangs");
        for (int i = 0; i < 40; i++)
        {
            _body.Feed((int)PlayerState.Crouching, true, Vector3.Zero, PlayerFPState.Idle);
            Frames(1);
        }
        Assert.True(_humanoid.Hips.Position.Y < standingHips - 0.3f);
    }
}

/*
 * Builds one bot, a bare target and a flat floor, then calls the bot's decision methods directly
 * and checks the state they leave. The constructor puts the bot at the origin and the target 20 m
 * ahead, and gives the cover manager, the bot and its weapon seeded random sources so that runs
 * repeat. Tests change health, state, positions or attackTime by hand and run frames only where
 * physics, reloads or timers need them. Cover points are kept in a static list, so it is emptied
 * before and after each test.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Navigation;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Content.Bots;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Bots;

/// <summary>
/// One bot's decisions on a flat 60 m floor with a few cover points, outside any room, so each rule is driven by
/// hand: cover choice and switching, strafing, firing reasons, the magazine and the closer-enemy gate.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BotBehaviourTests : GameTest
{
    private readonly kx_AICovertPointManager _covers;
    private readonly kx_AIShooterAgent _bot;
    /// <summary>
    /// A plain transform without a bot component, so the rules see only its position. Tests move it
    /// to choose distance and angle.
    /// </summary>
    private readonly Transform _target;

    /// <summary>
    /// Order matters here: the two frames run before the navigation agent is enabled and warped,
    /// and the weapon gets its seeded random source before ChooseWeapon can draw from it.
    /// </summary>
    public BotBehaviourTests()
    {
        kx_AICovertPointManager.AllCovers.Clear();
        var floor = new SceneObject("Floor");
        // A slab half a metre thick centred at -0.25 has its top at y = 0, the height at which the
        // covers are placed and to which the bot is warped.
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.Transform.LocalScale = new Vector3(60f, 0.5f, 60f);
        floor.AddComponent<BoxCollider>();
        new SceneObject("Navigation").AddComponent<MapNavigation>();
        _covers = new SceneObject("Covers").AddComponent<kx_AICovertPointManager>();
        _covers.Random = new Random(3);
        _bot = BotTemplates.Build("BotDelta", new Color(0.2f, 0.4f, 0.9f)).GetComponent<kx_AIShooterAgent>()!;
        _bot.AIName = "BOT Test";
        _bot.AITeam = Team.Team1;
        _bot.Random = new Random(5);
        _target = new SceneObject("Enemy").Transform;
        _target.Position = new Vector3(0f, 1.3f, 20f);
        Frames(2);
        _bot.Agent!.Enabled = true;
        _bot.Agent.Warp(Vector3.Zero);
        _bot.Target = _target;
        _bot.AIWeapon!.Random = new Random(1);
        _bot.AIWeapon.ChooseWeapon();
    }

    public override void Dispose()
    {
        kx_AICovertPointManager.AllCovers.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Takes floor coordinates and leaves the height at 0. The position is set before the component
    /// is added, so the cover is never seen at the origin first.
    /// </summary>
    private kx_AICoverPoint Cover(float x, float z, bool crouch = false)
    {
        var point = new SceneObject($"Cover {x},{z}");
        point.Transform.Position = new Vector3(x, 0f, z);
        var cover = point.AddComponent<kx_AICoverPoint>();
        cover.Crouch = crouch;
        return cover;
    }

    /// <summary>The bot stands at the end of its path.</summary>
    private void Arrive() => _bot.Agent!.Warp(_bot.Agent.Destination);

    // ---- cover queries ----

    public static TheoryData<float, float, int> ClosestCovers => new()
    {
        { 0f, 0f, 0 },      // (3,0) is nearest
        { 9f, 0f, 1 },      // (10,0)
        { 6.5f, 0f, 0 },    // equal to both: the first wins
        { 100f, 0f, -1 },   // nothing within 50 m
    };

    /// <summary>
    /// The expected number is an index into the points in the order they are created, and -1 stands
    /// for null. That order decides the tie: from x = 6.5 both x = 3 and x = 10 are 3.5 m away, and
    /// the one created first is chosen.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosestCovers))]
    public void TheClosestCoverIsTheNearestWithinTheManagersReach(float x, float z, int expected)
    {
        var points = new[] { Cover(3f, 0f), Cover(10f, 0f), Cover(-20f, 0f) };
        var chosen = _covers.GetCloseCover(new Vector3(x, 0f, z));
        Assert.Equal(expected < 0 ? null : points[expected], chosen);
    }

    /// <summary>
    /// From x = 500 the nearer cover is the one at x = 10, 490 m away. That is far beyond the
    /// normal reach, so the plain query gives null while the forced one returns it.
    /// </summary>
    [Fact]
    public void ExcludingAPointGivesTheNextAndForcedReachesAnyDistance()
    {
        var near = Cover(3f, 0f);
        var next = Cover(10f, 0f);
        Assert.Same(next, _covers.GetCloseCover(Vector3.Zero, near));
        Assert.Null(_covers.GetCloseCover(new Vector3(500f, 0f, 0f)));
        Assert.Same(next, _covers.GetCloseCoverForced(new Vector3(500f, 0f, 0f)));
    }

    [Fact]
    public void ACoverOnARadiusIsOneWithinItOrAnyWhenNoneIs()
    {
        // With no cover at all there is nothing to fall back on, so the result is null.
        Assert.Null(_covers.GetCoverOnRadius(Vector3.Zero, 20f));
        var inside = new[] { Cover(3f, 0f), Cover(0f, 5f) };
        var outside = Cover(40f, 0f);
        // Forty seeded draws stay within the two covers in reach and hit both, which shows that
        // the choice is random among them and not simply the nearest.
        var picks = Enumerable.Range(0, 40).Select(_ => _covers.GetCoverOnRadius(Vector3.Zero, 20f)).ToList();
        Assert.All(picks, p => Assert.Contains(p, inside));
        Assert.Equal(2, picks.Distinct().Count());
        Assert.Same(outside, _covers.GetCoverOnRadius(new Vector3(40f, 0f, 0f), 1f));
        // No cover lies within 1 m of x = 200, so the query falls back to any of the three instead
        // of returning null.
        Assert.Contains(_covers.GetCoverOnRadius(new Vector3(200f, 0f, 0f), 1f), inside.Append(outside));
    }

    // ---- taking and switching cover ----

    [Fact]
    public void AHurtBotInSightOfItsTargetTakesCoverEvenWhenNotFollowing()
    {
        // The first cover is about 3.6 m from the bot and the second 10 m, so the nearer one is
        // expected. Health of 40 is what sends a patrolling bot there; the next test leaves health
        // alone and gets Looking.
        var near = Cover(2f, 3f);
        Cover(-8f, 6f);
        _bot.AgentState = AIAgentState.Patroling;
        _bot.AIHealth!.Health = 40;

        _bot.OnTargetInSight(overrideCover: false);

        Assert.Equal(AIAgentState.Covering, _bot.AgentState);
        Assert.Same(near, _bot.CoverPoint);
        Assert.Equal(near.Position.X, _bot.Agent!.Destination.X, 3);
        // In cover the bot must stand almost on the point, hence 0.1 m; when it goes for its
        // target it stops 3 m short.
        Assert.Equal(0.1f, _bot.Agent.StoppingDistance, 3);
    }

    [Fact]
    public void AHealthyBotThatIsNotFollowingLooksAtItsTargetInstead()
    {
        Cover(2f, 3f);
        _bot.AgentState = AIAgentState.Patroling;
        _bot.OnTargetInSight(overrideCover: false);
        Assert.Equal(AIAgentState.Looking, _bot.AgentState);
        Assert.Null(_bot.CoverPoint);
    }

    /// <summary>
    /// Cover returns false when there is no point to take, but it still changes the bot: the state,
    /// the personal flag and the stopping distance are set for the approach to the target.
    /// </summary>
    [Fact]
    public void WithoutCoverPointsABotGoesForItsTargetAndMarksItPersonal()
    {
        Assert.False(_bot.Cover(overridePoint: false, toTarget: false));
        Assert.Equal(AIAgentState.Searching, _bot.AgentState);
        Assert.True(_bot.personal);
        Assert.Equal(3f, _bot.Agent!.StoppingDistance, 3);
    }

    /// <summary>
    /// The first cover is not counted as a switch. Four switches raise the counter from 1 to 4; the
    /// fifth sets it back to 0, raises AllOrNothing and sends the bot to its target.
    /// </summary>
    [Fact]
    public void TheFifthCoverSwitchChargesAndTheBotNoLongerFightsFromCover()
    {
        foreach (var (x, z) in new[] { (2f, 16f), (-3f, 15f), (4f, 12f), (-5f, 11f), (6f, 9f) }) Cover(x, z);
        _bot.Cover(false, false);
        var visited = new List<kx_AICoverPoint?> { _bot.CoverPoint };
        for (int i = 1; i <= 4; i++)
        {
            // SwichCover does nothing until the bot has reached its current cover, so each round
            // first puts it there.
            Arrive();
            _bot.SwichCover();
            Assert.Equal((AIAgentState.Covering, i, false), (_bot.AgentState, _bot.SwitchCoverTimes, _bot.AllOrNothing));
            // Only the cover just left is ruled out; an earlier one may be chosen again.
            Assert.NotSame(visited[^1], _bot.CoverPoint);
            visited.Add(_bot.CoverPoint);
        }
        Arrive();
        _bot.SwichCover();
        Assert.Equal((AIAgentState.Following, 0, true), (_bot.AgentState, _bot.SwitchCoverTimes, _bot.AllOrNothing));
        // Compared to the whole metre, since the destination need not match the target's position
        // exactly.
        Assert.Equal(_target.Position.Z, _bot.Agent!.Destination.Z, 0);

        // From now on a following bot in sight of its target closes in rather than holding cover.
        _bot.OnTargetInSight(overrideCover: false);
        Assert.Equal(AIAgentState.Following, _bot.AgentState);
    }

    /// <summary>
    /// Arrive is left out on purpose: the bot is still at the origin, some 15 m from either cover,
    /// so the request to switch leaves both the counter and the cover as they were.
    /// </summary>
    [Fact]
    public void ASwitchWaitsUntilTheBotHasReachedItsCover()
    {
        Cover(2f, 16f);
        Cover(-3f, 15f);
        _bot.Cover(false, true);
        var first = _bot.CoverPoint;
        _bot.SwichCover();
        Assert.Equal((0, first), (_bot.SwitchCoverTimes, _bot.CoverPoint));
    }

    [Fact]
    public void ACrouchingCoverMakesTheArrivedBotCrouchAndCrouchedBotsMoveSlowly()
    {
        Cover(2f, 3f, crouch: true);
        _bot.Cover(false, false);
        Arrive();
        _target.Position = new Vector3(40f, 1.3f, 0f);
        // Arriving is not enough to crouch; OnCovering is the step that takes the posture from the
        // cover point.
        _bot.OnCovering();
        Assert.True(_bot.AIAnim!.Crouch);
        // While the bot crouches, a Speed of 6 reaches the navigation agent as 2.
        _bot.Speed = 6f;
        Assert.Equal(2f, _bot.Agent!.Speed, 3);
        _bot.AgentState = AIAgentState.Following;
        // Crouching belongs to covering: in the Following state a request to crouch leaves the bot
        // upright and gives the agent its default speed again.
        _bot.SetCrouch(true);
        Assert.False(_bot.AIAnim.Crouch);
        Assert.Equal(_bot.defaultSpeed, _bot.Agent.Speed, 3);
    }

    // ---- strafing ----

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// The bot is turned by 30 degrees so that the offset has to be measured along its own right
    /// and forward axes, not the world's. Rounding absorbs small shifts of the point. The allowed
    /// sides leave out 0, which would be the bot's own spot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void AStrafingPointLiesBesideTheBotOnTheSurface(int seed)
    {
        _bot.Transform.Rotation = VORN.Engine.Mathematics.Rotation.Euler(0f, 30f, 0f);
        _bot.Random = new Random(seed);
        Vector3 point = _bot.NewStrafingPoint();
        Vector3 offset = point - _bot.Transform.Position;
        float side = Vector3.Dot(offset, _bot.Transform.Right);
        Assert.Contains(MathF.Round(side), new[] { -3f, -2f, -1f, 1f, 2f });
        Assert.InRange(MathF.Abs(Vector3.Dot(offset, _bot.Transform.Forward)), 0f, 0.3f);
        // Sampling within 5 cm succeeds only if the point already lies on the navigation surface.
        Assert.True(Navigation.SamplePosition(point, out var hit, 0.05f));
        Assert.Equal(point.Y, hit.Position.Y, 2);
    }

    // ---- firing ----

    public static TheoryData<FireReason, float, bool> FiringReasons => new()
    {
        { FireReason.Normal, 3f, false },
        { FireReason.Forced, 3f, true },
        { FireReason.OnMove, 3f, true },
        { FireReason.Normal, 0.5f, true },
    };

    /// <summary>
    /// A target 3 m to the side at 15 m is not in front, and one 0.5 m to the side is. Normal fire
    /// depends on that, while Forced and OnMove fire either way.
    /// </summary>
    [Theory]
    [MemberData(nameof(FiringReasons))]
    public void NormalFireWantsTheTargetInFrontForcedDoesNot(FireReason reason, float side, bool fires)
    {
        _target.Position = new Vector3(side, 1.3f, 15f);
        // No frame runs in this test, so the flag is worked out here with the bot's own rule
        // instead of being measured.
        _bot.playerInFront = BotTargeting.InFront(_bot.Transform.InverseTransformPoint(_target.Position));
        Assert.Equal(fires, _bot.AIWeapon!.Fire(reason));
        Assert.Equal(fires ? 1 : 0, _bot.AIWeapon.ShotsFired);
    }

    [Theory]
    [InlineData(GameMode.FFA, true)]
    [InlineData(GameMode.GR, true)]
    // In team modes a bot's own search looks for enemy bots only; players come to it by other ways.
    [InlineData(GameMode.TDM, false)]
    [InlineData(GameMode.CP, false)]
    public void WhereEveryonePlaysAloneABotsSearchTakesAnyoneInRange(GameMode mode, bool taken)
    {
        _bot.m_GameMode = mode;
        // The start-up choice of a target is switched off and the current one cleared, so a target
        // found afterwards can only come from SearchPlayers.
        _bot.GetRandomTargetOnStart = false;
        _bot.Target = null;
        _target.Position = new Vector3(0f, 1.3f, 10f);
        _bot.PlayersInRoom = [_target];
        _bot.SearchPlayers();
        Assert.Equal(taken, _bot.Target == _target);
    }

    /// <summary>
    /// A blocked line stops even forced fire. The second shot after clearing it fails for another
    /// reason: no frame has passed, and the first shot moved attackTime beyond the present time.
    /// </summary>
    [Fact]
    public void ABlockedLineOfFireOrAShotBeforeItsTimeFiresNothing()
    {
        var weapon = _bot.AIWeapon!;
        _bot.ObstacleBetweenTarget = true;
        Assert.False(weapon.Fire(FireReason.Forced));
        _bot.ObstacleBetweenTarget = false;
        Assert.True(weapon.Fire(FireReason.Forced));
        Assert.False(weapon.Fire(FireReason.Forced));
        Assert.True(weapon.attackTime > VORN.Engine.Timing.Time.Elapsed);
    }

    [Fact]
    public void AWallBetweenTheBotAndItsTargetBlocksTheLineOfFire()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, 10f);
        wall.Transform.LocalScale = new Vector3(6f, 3f, 0.5f);
        wall.AddComponent<BoxCollider>();
        // Physics needs a frame to take in the new wall, and another after it is destroyed, before
        // a measurement can see the change.
        Frames(1);
        _bot.MeasureLineOfFire();
        Assert.True(_bot.ObstacleBetweenTarget);
        // Being in front is judged by angle alone, so the wall does not affect it.
        Assert.True(_bot.playerInFront);
        // This copy does not decide for the bot, so the slow step's measurement leaves the flag alone.
        SceneObject.Destroy(wall);
        Frames(1);
        _bot.CalculateAngle();
        Assert.True(_bot.ObstacleBetweenTarget);
        _bot.MeasureLineOfFire();
        Assert.False(_bot.ObstacleBetweenTarget);
        // A target 3 m to the side is not in front.
        _target.Position = new Vector3(3f, 1.3f, 20f);
        _bot.MeasureLineOfFire();
        Assert.False(_bot.playerInFront);
    }

    [Fact]
    public void ThirtyRoundsReloadAfterTheThirtiethShot()
    {
        var weapon = _bot.AIWeapon!;
        // Near enough that no grenade takes a shot's place.
        _target.Position = new Vector3(0f, 1.3f, 10f);
        weapon.m_AIWeapons.ForEach(w => w.Bullets = 30);
        // The magazine is filled when a weapon is chosen, so the new size of 30 takes effect only
        // after choosing again.
        weapon.ChooseWeapon();
        for (int shot = 1; shot <= 30; shot++)
        {
            // Clearing attackTime lifts the limit on the rate of fire, so only the magazine can
            // stop a shot.
            weapon.attackTime = 0f;
            Assert.True(weapon.Fire(FireReason.Forced), $"shot {shot}");
            Assert.Equal(shot < 30, weapon.canFire);
        }
        // The reload is counted when it starts, with the magazine still at 0. The rounds are back
        // only after the frames below, and until then canFire is false even with attackTime
        // cleared.
        Assert.Equal((0, 1), (weapon.bullets, weapon.Reloads));
        weapon.attackTime = 0f;
        Assert.False(weapon.Fire(FireReason.Forced));
        Frames(120);
        Assert.True(weapon.canFire);
        Assert.Equal(30, weapon.bullets);
    }

    public static TheoryData<float, int, int> Throws => new()
    {
        // target distance, grenades thrown in 200 shots' time, shots fired
        { 30f, 3, 197 },
        { 11.5f, 0, 200 },
    };

    /// <summary>
    /// Each of the 200 calls to Fire gives either a shot or a throw, so 197 shots and 3 grenades
    /// add up to 200. At 30 m the bot uses up all three of its grenades; at 11.5 m, under the limit
    /// of 12, it uses none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Throws))]
    public void ABotNowAndThenThrowsAGrenadeInsteadOfAShotButNeverAtATargetNearerThanTwelveMetres(float distance, int thrown, int shots)
    {
        VORN.Game.Content.Weapons.GrenadeTemplates.Register();
        var weapon = _bot.AIWeapon!;
        _target.Position = new Vector3(0f, 1.3f, distance);
        var grenades = new HashSet<VORN.Game.Combat.kx_Projectile>();
        for (int i = 0; i < 200; i++)
        {
            weapon.attackTime = 0f;
            // A reload makes the weapon unable to fire for a while; these frames let it finish so
            // that every turn counts.
            if (!weapon.canFire) Frames(120);
            // Grenades are gathered on every turn, since one may be gone before the loop ends. The
            // set keeps one seen several times from being counted twice.
            grenades.UnionWith(SceneObject.FindObjectsOfType<VORN.Game.Combat.kx_Projectile>());
            Assert.True(weapon.Fire(FireReason.Forced));
        }
        // Gives a grenade thrown on the last turns time to leave the hand before the final count.
        Frames(60);
        grenades.UnionWith(SceneObject.FindObjectsOfType<VORN.Game.Combat.kx_Projectile>());

        Assert.Equal((3 - thrown, thrown, shots), (weapon.Grenades, weapon.GrenadesThrown, weapon.ShotsFired));
        Assert.Equal(thrown, grenades.Count);
        Assert.All(grenades, g => Assert.Equal((true, _bot.AIName, Team.Team1), (g.AIFrom, g.BotName, g.AITeam)));
    }

    public static TheoryData<float, float, bool> Arcs => new()
    {
        // target ahead, target above, within reach
        { 12f, 0f, true },
        { 20f, 0f, true },
        { 15f, 3f, true },
        { 18f, -4f, true },
        { 40f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void ABotsGrenadeFliesTheHighArcOntoItsTargetOrIsLobbedTowardOneOutOfReach(float ahead, float above, bool reaches)
    {
        // The direction (0.6, 0.8) has length 1, so "ahead" is the true horizontal distance: 20
        // gives (12, 16), which is 20 m away.
        Vector3 offset = new(ahead * 0.6f, above, ahead * 0.8f), gravity = new(0f, -9.81f, 0f);
        Vector3 velocity = BotGrenadeRules.LaunchVelocity(offset, gravity);
        if (!reaches)
        {
            // Out of reach there is no speed to solve for, so a fixed lob is used: 15 m/s along
            // the ground toward the target and 10.5 m/s upward.
            Assert.Equal(new Vector3(0.6f * 15f, 10.5f, 0.8f * 15f), velocity, new Vector3Comparer(1e-3f));
            return;
        }
        Assert.Equal(BotGrenadeRules.LaunchSpeed, velocity.Length(), 2);
        // Flown in small steps, it passes through the target.
        Vector3 at = Vector3.Zero, v = velocity;
        float closest = float.MaxValue;
        // A thousand steps of 5 ms follow five seconds of flight. The small error of stepping is
        // why a pass within 0.1 m counts as a hit.
        for (int step = 0; step < 1000; step++)
        {
            v += gravity * 0.005f;
            at += v * 0.005f;
            closest = MathF.Min(closest, Vector3.Distance(at, offset));
        }
        Assert.True(closest < 0.1f, $"passes {closest} m from the target");
        // Two arcs of the same speed can reach a target. An upward share above 0.7 means a climb
        // of more than about 44 degrees, which picks out the steep one.
        Assert.True(velocity.Y > velocity.Length() * 0.7f, $"{velocity} is no high arc");
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can count as equal here, and equal values must share a hash
        /// code, so the code is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    // ---- closer enemies ----

    [Fact]
    public void ACloserEnemyAheadReplacesTheTargetAndNoOtherSwitchHappensForThreeSeconds()
    {
        // The nearer enemy is about 14 m away against the target's 20, a gain of 6 m, and replaces
        // it at once. A third one at about 6 m then has to wait for the gate.
        var nearer = new SceneObject("Nearer").Transform;
        nearer.Position = new Vector3(1f, 1.3f, 14f);
        var nearest = new SceneObject("Nearest").Transform;
        nearest.Position = new Vector3(-1f, 1.3f, 6f);
        _bot.PlayersInRoom = [_target, nearer];
        Frames(1);
        _bot.CheckEnemysDistances();
        Assert.Same(nearer, _bot.Target);

        _bot.PlayersInRoom = [_target, nearer, nearest];
        // After 100 frames the gate is still shut, and 60 frames later it has opened, so the same
        // call gives a different answer.
        Frames(100);
        _bot.CheckEnemysDistances();
        Assert.Same(nearer, _bot.Target);
        Frames(60);
        _bot.CheckEnemysDistances();
        Assert.Same(nearest, _bot.Target);
    }

    /// <summary>
    /// A gain from 20 m to 16 m is too small for a switch, where the 6 m gained in the test above
    /// was enough.
    /// </summary>
    [Fact]
    public void AnEnemyOnlyFourMetresNearerNeverReplacesTheTarget()
    {
        var slightly = new SceneObject("Slightly").Transform;
        slightly.Position = new Vector3(0.5f, 1.3f, 16f);
        _bot.PlayersInRoom = [_target, slightly];
        Frames(1);
        _bot.CheckEnemysDistances();
        Assert.Same(_target, _bot.Target);
    }
}

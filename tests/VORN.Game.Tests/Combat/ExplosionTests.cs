/*
 * Plays grenades, blasts and thrown fires in Ann's game, with Bob as a second client in the same
 * loopback room. The constructor makes Ann's client the one the game code works through, so each
 * scene object here belongs to her game, while Bob acts only through direct calls on his client.
 * Tests drop or blast something, run frames while the room is serviced, then compare health in
 * Ann's scene with the damage calls that Bob's client recorded. The rules for fall-off and for who
 * may be hurt are checked as plain functions, without a scene. Static game data and the kill event
 * are set up for each test and undone in Dispose.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Combat;

/// <summary>The blast's rules, and the blast of Ann's grenade in a real room where Bob stands near by.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExplosionTests : GameTest
{
    /// <summary>
    /// Weapon ids are positions in the AllWeapons list built in the constructor (Rifle 0, Grenade
    /// 1, Molotov 2), so reordering that list means changing these too.
    /// </summary>
    private const int GrenadeId = 1;
    private const int MolotovId = 2;
    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    /// <summary>
    /// Records the calls that reach Bob's client, which is the evidence that Ann's game really sent
    /// damage over the network and did not only apply it locally.
    /// </summary>
    private readonly RoomRecorder _bobSaw = new();
    private readonly List<KillInfo> _kills = [];

    public ExplosionTests()
    {
        _ann = _net.Create("Ann", "blast");
        _bob = _net.Join("Bob", "blast");
        _bob.AddCallbackTarget(_bobSaw);
        // From here on the game code sends and receives as Ann. Both clients have to be in the
        // room before that.
        GameNetwork.Use(_ann);
        // Regeneration is off so that health stays at the exact value a hit leaves, which the
        // equality checks rely on.
        kx_GameData.Use(new kx_GameData
        {
            AllWeapons =
            [
                new kx_GunInfo { Name = "Rifle" }, new kx_GunInfo { Name = "Grenade", Type = GunType.Grenade, Damage = 100 },
                new kx_GunInfo { Name = "Molotov", Type = GunType.Grenade, Damage = 10 },
            ],
            HealthRegeneration = false,
        });
        kx_GameManager.isLocalAlive = false;
        kx_EventHandler.onLocalKill += OnKill;
        // Network instantiation finds a body by its template name, so the templates have to be
        // registered before a test spawns anything.
        Templates.Register("Standing", BuildStanding);
        Templates.Register("Walker", BuildWalker);
        GrenadeTemplates.Register();
    }

    // A body 1.8 m tall standing on its position, as the blast's rays expect.
    private static SceneObject BuildStanding()
    {
        var root = new SceneObject("Standing");
        root.AddComponent<NetworkView>();
        // No spawn protection, so a body can be hurt as soon as it stands there.
        root.AddComponent<kx_PlayerHealthManager>().SpawnProtectedTime = 0;
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        // The centre is half the height, 0.9 of 1.8 m, which puts the feet on the object's
        // position.
        body.Center = new Vector3(0f, 0.9f, 0f);
        return root;
    }

    // The local player's own character, as the map's volumes see it.
    private static SceneObject BuildWalker()
    {
        // Damage areas pick out the local player's character by this tag, so a body without it
        // would stand in the fire unharmed.
        var root = new SceneObject("Walker") { Tag = kx_DamageArea.PlayerTag };
        root.AddComponent<NetworkView>();
        root.AddComponent<CharacterBody>();
        root.AddComponent<kx_PlayerHealthManager>().SpawnProtectedTime = 0;
        return root;
    }

    private void OnKill(KillInfo info) => _kills.Add(info);
    private void Step() => Frames(1);

    public override void Dispose()
    {
        // The event is static and outlives this instance; left subscribed, it would keep adding
        // later tests' kills to this list.
        kx_EventHandler.onLocalKill -= OnKill;
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Damage falls off linearly and loses its fraction: 100 at 12.3 m of a 50 m radius gives 100 *
    /// (1 - 12.3 / 50) = 75.4, so 75. At 49.5 m only half a point of 50 is left, which becomes 0.
    /// The last row has a radius of zero, which must give no damage even at the centre.
    /// </summary>
    public static TheoryData<float, float, float, int> FallOff => new()
    {
        // damage at the centre, radius, distance, damage taken
        { 50f, 50f, 0f, 50 },
        { 50f, 50f, 10f, 40 },
        { 50f, 50f, 49.5f, 0 },
        { 50f, 50f, 50f, 0 },
        { 50f, 50f, 60f, 0 },
        { 100f, 50f, 12.3f, 75 },
        { 100f, 0f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(FallOff))]
    public void ABlastHurtsLessWithDistanceInWholePointsAndNothingFromItsRadiusOn(float centre, float radius, float distance, int taken) =>
        Assert.Equal(taken, ExplosionRules.DistanceDamage(centre, radius, distance));

    /// <summary>
    /// The thrower is decided by the self-damage setting alone, even though they share a team with
    /// themselves. Others are spared only when teams count and both are on the same one.
    /// </summary>
    [Theory]
    // without teams, thrower, self-damage, the player's team, the thrower's team, hurt
    [InlineData(true, false, false, Team.All, Team.All, true)]
    [InlineData(true, true, false, Team.All, Team.All, false)]
    [InlineData(true, true, true, Team.All, Team.All, true)]
    [InlineData(false, false, true, Team.Team1, Team.Team1, false)]
    [InlineData(false, false, false, Team.Team2, Team.Team1, true)]
    [InlineData(false, true, false, Team.Team1, Team.Team1, false)]
    [InlineData(false, true, true, Team.Team1, Team.Team1, true)]
    public void ABlastSparesTeamMatesAndHurtsItsThrowerOnlyWithSelfDamage(bool oneTeam, bool thrower, bool selfDamage, Team player, Team throwerTeam, bool hurt) =>
        Assert.Equal(hurt, ExplosionRules.PlayerMayBeHurt(oneTeam, thrower, selfDamage, player, throwerTeam));

    /// <summary>
    /// Bob's client asks for the body and Ann's game builds its copy once the message arrives, so
    /// the result is Ann's copy of a character Bob owns, found by its view id.
    /// </summary>
    private kx_PlayerHealthManager SpawnBobs(Vector3 at)
    {
        var info = _bob.Instantiate("Standing", at, Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's body", Step);
        Frames(2);
        return NetworkViews.Find(info.ViewId)!.GetComponent<kx_PlayerHealthManager>()!;
    }

    /// <summary>
    /// Goes through the client the game uses, so Ann owns this body and it is there at once, with
    /// no wait for the network.
    /// </summary>
    private kx_PlayerHealthManager SpawnAnns(Vector3 at)
    {
        var mine = NetworkObjects.Instantiate("Standing", at, Quaternion.Identity)!;
        Frames(2);
        return mine.GetComponent<kx_PlayerHealthManager>()!;
    }

    private static void Wall(Vector3 at)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        // The wall is thin along Z, so it blocks only what passes along that axis, the one Bob is
        // placed on.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.3f);
    }

    private void Blast(Vector3 at, float damage, bool isNetwork = false)
    {
        // The blast's values are filled in before the first frame runs, because the frames that
        // follow are what make it deal its damage.
        var blast = Templates.Instantiate(GrenadeTemplates.Blast, at, Quaternion.Identity)!.GetComponent<kx_ExplosionDamage>()!;
        blast.explosionDamage = damage;
        blast.WeaponID = GrenadeId;
        blast.isNetwork = isNetwork;
        Frames(2);
    }

    /// <summary>
    /// The arguments come in the order damage, giver's name, cause, position, a flag and weapon id,
    /// which the index-based checks below depend on.
    /// </summary>
    private List<object?[]> DamageBobSaw() => _bobSaw.Rpcs.Where(r => r.Method == "SyncDamage").Select(r => r.Arguments).ToList();

    /// <summary>
    /// Losing 25 of 50 points at 4 m fits a radius of 8 m, since 50 * (1 - 4 / 8) = 25; at 9 m Bob
    /// stands outside it.
    /// </summary>
    [Theory]
    // Bob's distance, a wall between, a copy of somebody else's blast, health Bob's copy is left with
    [InlineData(4f, false, false, 75f)]
    [InlineData(4f, true, false, 100f)]
    [InlineData(4f, false, true, 100f)]
    [InlineData(9f, false, false, 100f)]
    public void TheThrowersBlastHurtsWhomItSeesWithinItsRadiusAndNoCopyHurts(float distance, bool wall, bool isNetwork, float healthLeft)
    {
        var bobs = SpawnBobs(new Vector3(0f, 0f, distance));
        if (wall) Wall(new Vector3(0f, 1f, distance / 2f));
        // The body and the wall were just placed; without this the blast's rays could still miss
        // them or find them elsewhere.
        Physics.SyncTransforms();
        Blast(Vector3.Zero, 50f, isNetwork);
        if (healthLeft < 100f) _net.WaitFor(() => bobs.health < 100f, "the blast's damage arrives", Step);
        // Gives unwanted or repeated damage time to show up. In the rows that expect no damage
        // this is the only wait, so without it they would pass before anything could arrive.
        _net.Settle(200, Step);

        Assert.Equal(healthLeft, bobs.health);
        // The position sent is the centre of the blast, not the place where Bob stands.
        if (healthLeft < 100f)
            Assert.Equal([[100f - healthLeft, "Ann", (int)DamageCause.Explosion, Vector3.Zero, false, GrenadeId]], DamageBobSaw().Select(a => a[..6]));
        else Assert.Empty(DamageBobSaw());
    }

    [Fact]
    public void AGrenadeKillIsCreditedToTheThrowerWithTheGrenade()
    {
        var bobs = SpawnBobs(new Vector3(2f, 0f, 0f));
        // At 2 m of an 8 m radius 150 * (1 - 2 / 8) = 112 points remain, enough to kill from full
        // health.
        Blast(Vector3.Zero, 150f);
        _net.WaitFor(() => DamageBobSaw().Count == 1, "Bob's game hears of the blast", Step);
        // The victim's own client announces the death and names the killer; Ann's kill count goes
        // up only after that. It waits for the damage first, so that the claim follows a hit the
        // room has seen.
        _bob.SaysItDied(bobs.View!.ViewId, "Ann", DamageCause.Explosion, GrenadeId);
        _net.WaitFor(() => _ann.LocalPlayer.GetKills() == 1, "the kill is posted", Step);

        Assert.True(bobs.dead);
        Assert.Equal([new KillInfo("Ann", "Bob", "Grenade", false)], _kills);
    }

    /// <summary>
    /// At 1 m the blast is worth about 131 points, so with self-damage on it is deadly and health
    /// ends at exactly 0, not below.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0f)]
    [InlineData(false, 0, 100f)]
    public void TheThrowersOwnBlastKillsThemOnlyWithSelfDamageAndCountsADeathWithoutAKill(bool selfDamage, int deaths, float healthLeft)
    {
        kx_GameData.Instance!.SelfGrenadeDamage = selfDamage;
        var mine = SpawnAnns(new Vector3(0f, 0f, 1f));
        Blast(Vector3.Zero, 150f);
        if (deaths > 0) _net.WaitFor(() => _ann.LocalPlayer.GetDeaths() == 1, "the death is posted", Step);
        _net.Settle(200, Step);

        Assert.Equal((deaths, 0, healthLeft), (_ann.LocalPlayer.GetDeaths(), _ann.LocalPlayer.GetKills(), mine.health));
        Assert.Empty(_kills);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AGrenadeGoesOffWhenItsFuseHasCountedDownItsSeconds(int fuse)
    {
        var grenade = Templates.Instantiate(GrenadeTemplates.Grenade, new Vector3(0f, 1f, 0f), Quaternion.Identity)!.GetComponent<kx_Projectile>()!;
        grenade.TimeToExploit = fuse;
        grenade.SetUp(new BulletData { Speed = 0f, Damage = 100f, WeaponID = GrenadeId }, new SceneObject("Thrower").Transform);
        // Stops about 0.05 s short of the fuse, and the ten frames below carry it about 0.05 s
        // past. For a fuse of 1 that is roughly 95 frames before and 105 in all.
        Frames((int)((fuse - 0.05f) / 0.01f), 0.01f);
        Assert.Null(grenade.ExplodedAt);
        Frames(10, 0.01f);
        Assert.NotNull(grenade.ExplodedAt);
        Assert.True(grenade.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AGrenadeInFlightIsDrawnTurningAboutTheUpAxisWhileItsBodyKeepsStill()
    {
        // There is no floor, so nothing is struck and no contact can turn the body during the half
        // second of flight.
        var grenade = Drop(GrenadeTemplates.Grenade, new Vector3(0f, 5f, 0f));
        Frames(50, 0.01f);

        var drawn = grenade.SceneObject.GetComponentInChildren<MeshRenderer>()!.Transform;
        Vector3 facing = Vector3.Transform(Vector3.UnitZ, drawn.Rotation);
        // The angle about the up axis, measured from +Z toward +X.
        float turned = MathF.Atan2(facing.X, facing.Z);
        float expected = MathF.IEEERemainder(0.5f * kx_Projectile.SpinRate, MathF.Tau);
        // The difference is wrapped once more because angles near half a turn can sit on either
        // side of it: 3.1 and -3.1 differ by 6.2, yet lie only 0.08 apart.
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(turned - expected, MathF.Tau)), 0f, 0.15f);
        Assert.InRange(facing.Y, -0.01f, 0.01f);
        // A spinning body would make its swept collision tests rotational; a sphere looks the same either way.
        Assert.InRange(grenade.GetComponent<Rigidbody>()!.AngularVelocity.Length(), 0f, 0.01f);
    }

    private static void Floor()
    {
        var floor = new SceneObject("Floor");
        // The slab is half a metre thick and its centre lies 0.25 m down, so its top is at height
        // 0.
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.5f, 40f);
    }

    /// <summary>Drops a projectile of <paramref name="template"/> thrown by a body named <paramref name="thrower"/>.</summary>
    private static kx_Projectile Drop(string template, Vector3 at, string thrower = "Carl", int weapon = GrenadeId)
    {
        var projectile = Templates.Instantiate(template, at, Quaternion.Identity)!.GetComponent<kx_Projectile>()!;
        // Without speed the projectile simply falls. The thrower's object name is what later
        // appears as the giver of the damage, so it must match a player's name where teams matter.
        projectile.SetUp(new BulletData { Speed = 0f, Damage = 100f, WeaponID = weapon }, new SceneObject(thrower).Transform);
        return projectile;
    }

    /// <summary>
    /// A fall of 2 m takes about 0.64 s, which lies in the fire bomb's range, while the other two
    /// ranges close in on fuses of 3 and 2 seconds.
    /// </summary>
    public static TheoryData<string, float, float, Type> Kinds => new()
    {
        // template, goes off after at least and at most (seconds), what it leaves
        { GrenadeTemplates.Grenade, 2.9f, 3.1f, typeof(kx_ExplosionDamage) },
        { GrenadeTemplates.Molotov, 0.2f, 1f, typeof(kx_DamageArea) },
        { GrenadeTemplates.Smoke, 1.9f, 2.1f, typeof(LingeringEffect) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AFireBombBreaksWhereItStrikesAndTheGrenadesGoOffByTheirFuseEachLeavingItsOwnEffect(string template, float earliest, float latest, Type left)
    {
        Floor();
        var projectile = Drop(template, new Vector3(0f, 2f, 0f));
        float elapsed = 0f;
        // The limit of 5 s ends the loop for a projectile that never goes off, and the range check
        // below then fails.
        while (projectile.ExplodedAt is null && elapsed < 5f)
        {
            Frames(1, 0.01f);
            elapsed += 0.01f;
        }

        Assert.InRange(elapsed, earliest, latest);
        Assert.InRange(projectile.ExplodedAt!.Value.Y, -0.1f, 0.3f);
        // Types are compared exactly, so a derived class does not count as its base. The result
        // keeps the order of this array, which the last check relies on.
        var effects = new Type[] { typeof(kx_ExplosionDamage), typeof(kx_DamageArea), typeof(LingeringEffect) }
            .Where(t => SceneObject.FindObjectsOfType<Behaviour>().Any(b => b.GetType() == t && !b.SceneObject.IsDestroyed)).ToList();
        Assert.Contains(left, effects);
        // The smoke hurts nobody and a fire is no blast.
        Assert.Equal(left == typeof(kx_DamageArea) ? [typeof(kx_DamageArea), typeof(LingeringEffect)] : [left], effects);
    }

    [Fact]
    public void AFireBurnsTheOwnCharacterStandingInItEverySecondInTheThrowersNameAndGoesOut()
    {
        Floor();
        var mine = NetworkObjects.Instantiate("Walker", new Vector3(0.5f, 0.9f, 0f), Quaternion.Identity)!.GetComponent<kx_PlayerHealthManager>()!;
        Frames(2);
        Drop(GrenadeTemplates.Molotov, new Vector3(0f, 1.5f, 0f), weapon: MolotovId);
        // Two burns are needed to prove that the fire repeats and does not hurt only on entry.
        _net.WaitFor(() => mine.health <= 100f - 2 * GrenadeTemplates.FireDamage, "two seconds of burning", Step);
        _net.WaitFor(() => SceneObject.FindObjectsOfType<kx_DamageArea>().Length == 0, "the fire goes out", () => Frames(1, 0.05f));
        // Lets damage already on its way arrive before the health is noted; a second wait of the
        // same length then shows that nothing more is lost.
        _net.Settle(300, () => Frames(1, 0.05f));
        float burnt = mine.health;
        _net.Settle(300, () => Frames(1, 0.05f));

        // It burnt every second of its life, and no more once out.
        var burns = DamageBobSaw();
        Assert.Equal(burnt, mine.health);
        // One burn either way is allowed, as entering and leaving the fire's life need not line up
        // with its seconds. The next check is exact: each burn Bob saw cost Ann its full damage.
        Assert.InRange(burns.Count, (int)GrenadeTemplates.FireBurns - 1, (int)GrenadeTemplates.FireBurns + 1);
        Assert.Equal(100f - burns.Count * GrenadeTemplates.FireDamage, burnt);
        Assert.All(burns, b => Assert.Equal(((float)GrenadeTemplates.FireDamage, "Carl", (int)DamageCause.Player, MolotovId), ((float)b[0]!, (string)b[1]!, (int)b[2]!, (int)b[5]!)));
    }

    [Theory]
    // Bob's team (Ann is on Team1), the room's friendly fire, Ann's own character burns
    [InlineData("Team2", false, true)]
    [InlineData("Team1", false, false)]
    [InlineData("Team1", true, true)]
    public void AFireATeamMateThrewSparesTheOwnCharacterUnlessTheRoomAllowsFriendlyFire(string bobsTeam, bool friendlyFire, bool burns)
    {
        _ann.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.RoomFriendlyFire] = friendlyFire });
        _ann.SetPlayerProperties(_ann.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = bobsTeam });
        // Teams and room settings arrive as separate messages. If the fire started before Ann had
        // them all, it would be judged by the wrong teams or rules.
        _net.WaitFor(() => _ann.CurrentRoom!.GetPlayer(_bob.LocalPlayer.ActorNumber)!.GetPlayerTeam().ToString() == bobsTeam
            && _ann.LocalPlayer.GetPlayerTeam() == Team.Team1 && _ann.CurrentRoom.CustomProperties.ContainsKey(PropertiesKeys.RoomFriendlyFire), "Ann sees the teams and the room", Step);
        Floor();
        var mine = NetworkObjects.Instantiate("Walker", new Vector3(0.5f, 0.9f, 0f), Quaternion.Identity)!.GetComponent<kx_PlayerHealthManager>()!;
        Frames(2);
        var fire = Drop(GrenadeTemplates.Molotov, new Vector3(0f, 1.5f, 0f), thrower: "Bob", weapon: MolotovId);
        _net.WaitFor(() => fire.ExplodedAt is not null, "the bottle breaks", Step);
        if (burns) _net.WaitFor(() => mine.health < 100f, "the fire burns Ann", Step);
        else _net.Settle(1500, () => Frames(1, 0.02f));

        Assert.Equal(burns, mine.health < 100f);
    }

    public static TheoryData<float, float> FireReports => new()
    {
        // how far from the fire Bob says he burnt, the health his copy is left with
        { 0.5f, 90f },
        { 40f, 100f },
    };

    [Theory]
    [MemberData(nameof(FireReports))]
    public void AVictimsReportOfAThrownFireIsBelievedOnlyWhereThatThrowersFireBurns(float distance, float healthLeft)
    {
        Floor();
        // Bob's body stands far from the fire in both rows, so only the position he reports can
        // make the difference.
        var bobs = SpawnBobs(new Vector3(20f, 0f, 20f));
        var fire = Drop(GrenadeTemplates.Molotov, new Vector3(0f, 1f, 0f), weapon: MolotovId);
        _net.WaitFor(() => fire.ExplodedAt is not null, "the bottle breaks", Step);
        Vector3 burntAt = fire.ExplodedAt!.Value + new Vector3(distance, 0f, 0f);
        _bob.Rpc(bobs.View!.ViewId, "SyncDamage", RpcTarget.All, 10f, "Carl", (int)DamageCause.Player, burntAt, false, MolotovId);
        // A marker hit of one point sent after the claim. Calls arrive in order, so once it has
        // landed the claim has been dealt with: 100 - 10 - 1 = 89 if believed, 99 if dropped.
        _bob.Rpc(bobs.View!.ViewId, "SyncDamage", RpcTarget.All, 1f, "Bob", (int)DamageCause.Player, Vector3.Zero, false, 0);
        _net.WaitFor(() => bobs.health < healthLeft, "Bob's own hit after the fire's", Step);

        Assert.Equal(healthLeft - 1f, bobs.health);
        // The warning has to appear exactly when the claim is refused, so a believed report must
        // leave no such line in the log.
        Assert.Equal(healthLeft < 100f, !Logged(VORN.Engine.Diagnostics.LogLevel.Warning, "claiming 'Carl' dropped"));
    }
}

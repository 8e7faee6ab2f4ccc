using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;

namespace VORN.Game.Tests.Combat;

/// <summary>The blast's rules, and the blast of Ann's grenade in a real room where Bob stands near by.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExplosionTests : GameTest
{
    private const int GrenadeId = 1;
    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly List<KillInfo> _kills = [];

    public ExplosionTests()
    {
        _ann = _net.Create("Ann", "blast");
        _bob = _net.Join("Bob", "blast");
        _bob.AddCallbackTarget(_bobSaw);
        GameNetwork.Use(_ann);
        kx_GameData.Use(new kx_GameData
        {
            AllWeapons = [new kx_GunInfo { Name = "Rifle" }, new kx_GunInfo { Name = "Grenade", Type = GunType.Grenade, Damage = 100 }],
            HealthRegeneration = false,
        });
        kx_GameManager.isLocalAlive = false;
        kx_EventHandler.onLocalKill += OnKill;
        Templates.Register("Standing", BuildStanding);
        GrenadeTemplates.Register();
    }

    // A body 1.8 m tall standing on its position, as the blast's rays expect.
    private static SceneObject BuildStanding()
    {
        var root = new SceneObject("Standing");
        root.AddComponent<NetworkView>();
        root.AddComponent<kx_PlayerHealthManager>().SpawnProtectedTime = 0;
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        body.Center = new Vector3(0f, 0.9f, 0f);
        return root;
    }

    private void OnKill(KillInfo info) => _kills.Add(info);
    private void Step() => Frames(1);

    public override void Dispose()
    {
        kx_EventHandler.onLocalKill -= OnKill;
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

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

    private kx_PlayerHealthManager SpawnBobs(Vector3 at)
    {
        var info = _bob.Instantiate("Standing", at, Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's body", Step);
        Frames(2);
        return NetworkViews.Find(info.ViewId)!.GetComponent<kx_PlayerHealthManager>()!;
    }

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
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.3f);
    }

    private void Blast(Vector3 at, float damage, bool isNetwork = false)
    {
        var blast = Templates.Instantiate(GrenadeTemplates.Blast, at, Quaternion.Identity)!.GetComponent<kx_ExplosionDamage>()!;
        blast.explosionDamage = damage;
        blast.WeaponID = GrenadeId;
        blast.isNetwork = isNetwork;
        Frames(2);
    }

    private List<object?[]> DamageBobSaw() => _bobSaw.Rpcs.Where(r => r.Method == "SyncDamage").Select(r => r.Arguments).ToList();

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
        Physics.SyncTransforms();
        Blast(Vector3.Zero, 50f, isNetwork);
        if (healthLeft < 100f) _net.WaitFor(() => bobs.health < 100f, "the blast's damage arrives", Step);
        _net.Settle(200, Step);

        Assert.Equal(healthLeft, bobs.health);
        if (healthLeft < 100f)
            Assert.Equal([[100f - healthLeft, "Ann", (int)DamageCause.Explosion, Vector3.Zero, false, GrenadeId]], DamageBobSaw().Select(a => a[..6]));
        else Assert.Empty(DamageBobSaw());
    }

    [Fact]
    public void AGrenadeKillIsCreditedToTheThrowerWithTheGrenade()
    {
        var bobs = SpawnBobs(new Vector3(2f, 0f, 0f));
        Blast(Vector3.Zero, 150f);
        _net.WaitFor(() => _ann.LocalPlayer.GetKills() == 1, "the kill is posted", Step);

        Assert.True(bobs.dead);
        Assert.Equal([new KillInfo("Ann", "Bob", "Grenade", false)], _kills);
    }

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
        Frames((int)((fuse - 0.05f) / 0.01f), 0.01f);
        Assert.Null(grenade.ExplodedAt);
        Frames(10, 0.01f);
        Assert.NotNull(grenade.ExplodedAt);
        Assert.True(grenade.SceneObject.IsDestroyed);
    }
}

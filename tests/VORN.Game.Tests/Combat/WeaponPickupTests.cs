using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Audio;
using VORN.Game.Content.Match;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;
using static VORN.Game.Tests.Weapons.WeaponRigFixture;

namespace VORN.Game.Tests.Combat;

/// <summary>
/// Weapons on the ground between two clients of a real room: "Ann" runs the game with a first-person rig, "Bob" is a
/// bare client that sends what another game would.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WeaponPickupTests : GameTest
{
    private const float Frame = 1f / 60f;
    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly kx_GunPickUpManager _pickups;
    private readonly kx_GunManager _rig;
    private readonly List<GunPickUpData> _taken = [];
    private readonly List<(string clip, Vector3 at)> _heard = [];

    public WeaponPickupTests()
    {
        _ann = _net.Create("Ann", "pickups");
        _bob = _net.Join("Bob", "pickups");
        _bob.AddCallbackTarget(_bobSaw);
        GameNetwork.Use(_ann);
        var registry = Registry();
        registry.AllWeapons[Rifle].PickUpPrefab = "PickupRifle";
        registry.AllWeapons[Shotgun].PickUpPrefab = "PickupShotgun";
        kx_GameData.Use(registry);
        PickupTemplates.Register();
        using (new ConstructionScope())
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
            var holder = new SceneObject("GunPickUpManager");
            holder.AddComponent<NetworkView>().ViewId = MatchScene.PickupManagerViewId;
            _pickups = holder.AddComponent<kx_GunPickUpManager>();
            _pickups.PickSound = MatchSounds.WeaponPickUp;
            _rig = Build(new SceneObject("Soldier"));
        }
        Input.CursorLocked = true;
        Frames(1, Frame);
        _rig.isGameStarted = true;
        Frames(30, Frame);
        kx_EventHandler.OnPickUpGun += OnTaken;
        AudioSettings.Started += OnSound;
    }

    private void OnSound(AudioClip clip, AudioSource source) => _heard.Add((clip.Name, source.Transform.Position));

    private void OnTaken(GunPickUpData data) => _taken.Add(data);

    public override void Dispose()
    {
        kx_EventHandler.OnPickUpGun -= OnTaken;
        AudioSettings.Started -= OnSound;
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

    private void Step() => Frames(1, Frame);

    private kx_GunPickUp Only(int id) => _pickups.Pickups.Single(p => p.GunID == id);

    [Fact]
    public void ADroppedWeaponKeepsItsAmmunitionAndTheWeaponTakenFromItHoldsIt()
    {
        var rifle = _rig.CurrentGun!;
        rifle.bulletsLeft = 17;
        rifle.Ammo.numberOfClips = 44;
        _rig.ThrwoCurrent(true);
        _net.WaitFor(() => _pickups.Pickups.Count == 1, "the thrown rifle arrives", Step);

        var dropped = Only(Rifle);
        Assert.StartsWith("PickupRifleAnn", dropped.SceneObject.Name);
        Assert.Equal((new kx_GunPickUp.m_Info(44, 17), true), (dropped.Info, dropped.AutoDestroy));
        // Bob's client makes the same pickup under the same name from the same message.
        var thrown = Assert.Single(_bobSaw.Rpcs, r => r.Method == "TrowGunRPC");
        Assert.Equal(dropped.SceneObject.Name, "PickupRifle" + (string)thrown.Arguments[2]!);
        // Not to be walked into at once: the thrower would take it back.
        Assert.False(dropped.PickupOnCollide);
        Frames((int)(kx_GunPickUp.EnableDelay / Frame) + 5, Frame);
        Assert.True(dropped.PickupOnCollide);

        // The slot the weapon left (as a new life without it would be): taking the pickup fills it with those rounds.
        _rig.PlayerEquip[WeaponSlots.Primary] = null;
        dropped.Pickup();
        _net.WaitFor(() => !dropped.IsAlive && _rig.PlayerEquip[WeaponSlots.Primary] is not null, "the rifle is taken", Step);
        Frames((int)(_rig.PickUpTime / Frame) + 10, Frame);
        var taken = _rig.PlayerEquip[WeaponSlots.Primary]!;
        Assert.Equal((Rifle, 17, 44), (taken.GunID, taken.bulletsLeft, taken.Ammo.numberOfClips));
        Assert.Equal(Rifle, _rig.GetCurrentGunID);
        Assert.Empty(_pickups.Pickups);
    }

    public static TheoryData<float, bool, bool, bool> Views => new()
    {
        // metres from below the eye to the weapon, the view aimed at it, a wall between, the weapon looked at
        { 0.8f, true, false, true },
        { 1.6f, true, false, false },
        { 0.8f, false, false, false },
        { 0.8f, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void AWeaponIsLookedAtOnlyWhenTheViewMeetsItWithinReachAndNotThroughAWall(float away, bool aimed, bool wall, bool looked)
    {
        var rifle = Templates.Instantiate("PickupRifle", new Vector3(5f, 0.1f, 0f), Quaternion.Identity)!.GetComponent<kx_GunPickUp>()!;
        rifle.AutoDestroy = false;
        Frames(60, Frame);
        Vector3 lying = rifle.Transform.Position;
        var eye = new SceneObject("Eye");
        eye.Transform.Position = lying + new Vector3(away, 1.6f, 0f);
        eye.Transform.Rotation = Rotation.LookRotation(aimed ? Vector3.Normalize(lying - eye.Transform.Position) : -Vector3.UnitX);
        if (wall)
        {
            var between = new SceneObject("Wall");
            between.Transform.Position = (lying + eye.Transform.Position) / 2f;
            between.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 3f, 3f);
        }
        var ray = eye.AddComponent<kx_CameraRay>();
        Frames(2, Frame);
        Assert.False(rifle.isFocus);

        // The character stands in its trigger: the pickup asks for rays.
        rifle.Into = true;
        ray.SetActiver(true, rifle);
        Frames(ray.CheckFrameRate * 2, Frame);
        Assert.Equal((looked, looked), (rifle.isFocus, ray.gunPickup == rifle));

        // Out of the trigger again: no rays, nothing looked at.
        ray.SetActiver(false, rifle);
        Assert.Equal((false, false, null), (ray.Checking, rifle.isFocus, ray.gunPickup));
    }

    /// <summary>Both ask for the same pickup before either hears the other: the room's order alone decides.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OfTwoPlayersTakingOnePickupAtOnceExactlyOneGetsItOnEveryClient(bool annAsksFirst)
    {
        var shotgun = Templates.Instantiate("PickupShotgun", new Vector3(2f, 0.3f, 0f), Quaternion.Identity)!.GetComponent<kx_GunPickUp>()!;
        shotgun.AutoDestroy = false;
        shotgun.Info = new kx_GunPickUp.m_Info(12, 6);
        Assert.True(_pickups.Adopt(shotgun, "PickupShotgun_0"));
        Frames(2, Frame);
        Vector3 lay = shotgun.Transform.Position;
        ExpectError("This Gun does not exist in this scene");

        void AnnAsks() => shotgun.Pickup();
        void BobAsks() => Assert.True(_bob.Rpc(MatchScene.PickupManagerViewId, "PickUp", RpcTarget.All, "PickupShotgun_0", Shotgun, new[] { 99, 99 }));
        if (annAsksFirst) { AnnAsks(); BobAsks(); }
        else { BobAsks(); AnnAsks(); }
        _net.WaitFor(() => _bobSaw.Rpcs.Count(r => r.Method == "PickUp") == 2 && Logged(LogLevel.Warning, "This Gun does not exist"),
            "both requests reached both clients", Step);
        _net.Settle(100, Step);

        var requests = _bobSaw.Rpcs.Where(r => r.Method == "PickUp").Select(r => r.Sender!.NickName).ToList();
        Assert.Equal(2, requests.Distinct().Count());
        string winner = requests[0];
        // Ann applied the requests in the order Bob received them: the first took it, the second found nothing.
        Assert.True(Logged(LogLevel.Info, "Weapon picked up: PickupShotgun_0 by " + winner));
        Assert.Equal(1, _pickups.TakenCount);
        Assert.False(shotgun.IsAlive);
        // Heard once, where it lay, whoever took it.
        var heard = Assert.Single(_heard, h => h.clip == "weapon pick up");
        Assert.InRange(Vector3.Distance(heard.at, lay), 0f, 0.1f);
        // Only the winner's own client hands over the weapon, with what the pickup holds rather than what was asked.
        if (winner == "Ann") Assert.Equal((Shotgun, 12, 6), (Assert.Single(_taken).ID, _taken[0].Clips, _taken[0].Bullets));
        else Assert.Empty(_taken);
    }

    public static TheoryData<MatchState, GameMode, bool> Takeable => new()
    {
        { MatchState.Waiting, GameMode.TDM, false },
        { MatchState.Playing, GameMode.GR, false },
        { MatchState.Playing, GameMode.TDM, true },
        { MatchState.Playing, GameMode.FFA, true },
    };

    [Theory]
    [MemberData(nameof(Takeable))]
    public void NothingIsTakenWhileWaitingForPlayersNorInGunRace(MatchState state, GameMode mode, bool takeable) =>
        Assert.Equal(takeable, kx_GunPickUp.MayTake(state, mode));

    [Theory]
    [InlineData("M4", false, "PICK UP WEAPON <color=#70ABFF>M4</color>")]
    [InlineData("Knife", true, "<color=#70ABFF>KNIFE</color> IS ALREADY EQUIPPED.")]
    public void ThePromptIsUpperCaseAndKeepsItsColourTag(string weapon, bool equiped, string expected) =>
        Assert.Equal(expected, PickupPromptView.PromptText(weapon, equiped));
}

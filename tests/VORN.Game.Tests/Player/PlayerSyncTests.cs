/*
 * Tests both directions of character replication: how Ann's game shows Bob's character, and what
 * Ann's character sends out. BobsCopy creates a character from Bob's client and returns Ann's copy
 * of it, which BobStreams then feeds with packets; for the other direction a recorder on Bob's
 * client keeps the streams and calls he receives. Ann's side advances with engine frames and Bob's
 * client has to be serviced by hand, so the waits pass Frame to move both. Nothing arrives at
 * once, so results are awaited before they are checked.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.PlayerCharacter;

/// <summary>
/// Player characters between two clients of a real room: "Ann" runs the game, "Bob" is a bare client that creates
/// and streams his character as a game would, and records what Ann's client streams.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerSyncTests : PlayerCourse
{
    /// <summary>
    /// Away from the origin where Ann spawns, so the two bodies do not push each other.
    /// </summary>
    private static readonly Vector3 BobsSpawn = new(6f, 1f, 6f);
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly List<(string name, bool spawning)> _actors = [];

    /// <summary>
    /// The base constructor has already created the room by the time this runs, so Bob can join it.
    /// </summary>
    public PlayerSyncTests()
    {
        _bob = Net.Join("Bob", "course");
        _bob.AddCallbackTarget(_bobSaw);
        kx_EventHandler.RemoteActorsChange += OnActor;
    }

    public override void Dispose()
    {
        // The event is static and would otherwise keep calling this instance after its test is
        // over.
        kx_EventHandler.RemoteActorsChange -= OnActor;
        base.Dispose();
    }

    private void OnActor(Transform actor, bool spawning, bool real) => _actors.Add((actor.SceneObject.Name, spawning));

    /// <summary>
    /// Runs one engine frame for Ann and services Bob once. The short sleep gives the loopback
    /// traffic real time to travel, which simulated frames alone do not.
    /// </summary>
    private void Frame()
    {
        Step();
        _bob.Service();
        Thread.Sleep(1);
    }

    private kx_PlayerNetwork BobsCopy()
    {
        var info = _bob.Instantiate(Template, BobsSpawn, Quaternion.Identity)!;
        // Bob knows the view id at once, but Ann's copy appears when the message reaches her.
        // Searching by that id finds the right character, and the extra frame lets its components
        // start.
        Net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's character", Frame);
        Frame();
        return NetworkViews.Find(info.ViewId)!.GetComponent<kx_PlayerNetwork>()!;
    }

    /// <summary>One packet as Bob's game would stream it: transform first, then head, state, grounded, gun, weapon state, velocity.</summary>
    private void BobStreams(kx_PlayerNetwork copy, Vector3 position, PlayerState state = PlayerState.Walking, PlayerFPState fp = PlayerFPState.Idle,
        int gun = -1, Vector3? velocity = null) =>
        Assert.True(_bob.SendStream(copy.View!.ViewId, new object?[]
        {
            position, Quaternion.Identity, position + new Vector3(0f, 0.6f, 5f), Quaternion.Identity,
            (int)state, true, gun, (int)fp, velocity ?? new Vector3(4f, 0f, 0f),
        }));

    [Fact]
    public void AnotherPlayersCharacterTakesTheRemoteRole()
    {
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team2" });
        // Ann must know Bob's team before the copy is built, since the copy's team is among the
        // things checked.
        Net.WaitFor(() => Ann.CurrentRoom!.GetPlayer(_bob.LocalPlayer.ActorNumber)?.GetPlayerTeam() == Team.Team2, "Ann sees Bob's team", Frame);
        var copy = BobsCopy();
        var settings = copy.GetComponent<kx_PlayerSettings>()!;

        Assert.False(settings.IsLocal);
        Assert.Equal(("Bob", kx_PlayerSettings.RemoteTag, LayerMask.IgnoreRaycast, Team.Team2),
            (copy.SceneObject.Name, copy.SceneObject.Tag, copy.SceneObject.Layer, settings.m_Team));
        Assert.False(settings.LocalObjects!.ActiveInHierarchy);
        Assert.False(settings.PlayerCamera!.IsActiveAndEnabled);
        Assert.True(settings.RemoteObjects!.ActiveInHierarchy);
        Assert.False(copy.GetComponent<kx_FirstPersonController>()!.Enabled);
        // One hit box for each bone in the zone list, so a bone that the body lacks would show up
        // here.
        Assert.Equal(kx_BodyPartManager.ZoneBones.Length, copy.GetComponent<kx_BodyPartManager>()!.HitBoxs.Count);
        Assert.Equal("Bob", copy.DrawName!.Text);
        // Awaited, not asserted directly, because the plate's colour may follow some frames after
        // its text.
        Net.WaitFor(() => copy.DrawName.Color == Data.Team2Color, $"Bob's name plate in Team2's colour, not {copy.DrawName.Color}", Frame);

        _bob.Destroy(copy.View!.ViewId);
        Net.WaitFor(() => copy.SceneObject.IsDestroyed, "the copy goes with Bob's character", Frame);
        // Exactly one arrival and one departure, both under Bob's name. A repeated announcement
        // would fail the comparison.
        Assert.Equal([("Bob", true), ("Bob", false)], _actors);
    }

    [Fact]
    public void ACopyStaysWhereItWasCreatedUntilTheFirstUpdate()
    {
        var copy = BobsCopy();
        // Without a packet there is no position to follow. A copy that moved towards a default
        // position would drift away within these 20 frames.
        for (int i = 0; i < 20; i++) Frame();
        Assert.False(copy.m_ReceivedNetworkUpdate);
        Assert.Equal(BobsSpawn, copy.Transform.Position);
    }

    [Fact]
    public void ACopyFollowsTheStreamedPositionsSmoothlyAndFeedsItsBody()
    {
        var copy = BobsCopy();
        var xs = new List<float>();
        // Six samples, 1 m and five frames apart, make a steady 10 m/s. The offset from the spawn
        // is recorded on each frame in between.
        for (int sample = 0; sample <= 5; sample++)
        {
            Vector3 at = BobsSpawn + new Vector3(sample, 0f, 0f);
            // The streamed head shares the body's X, so the wait below can tell from HeadPos that
            // this very sample has arrived.
            BobStreams(copy, at, PlayerState.Running, PlayerFPState.FireAiming);
            // Received before the next engine frame, so samples stand 5 frames apart whatever the machine's load.
            Net.WaitFor(() => copy.HeadPos.X == at.X, $"sample {sample} arrives");
            for (int i = 0; i < 5; i++)
            {
                Frame();
                xs.Add(copy.Transform.Position.X - BobsSpawn.X);
            }
        }
        // The copy lags behind what it received, so it gets 15 more frames to reach the last
        // sample at 5 m.
        for (int i = 0; i < 15; i++) Frame();

        Assert.True(copy.m_ReceivedNetworkUpdate);
        Assert.Equal(5f, copy.Transform.Position.X - BobsSpawn.X, 3);
        // Neighbouring frames are compared in pairs, with a tenth of a millimetre allowed for
        // rounding.
        Assert.All(xs.Zip(xs.Skip(1)), pair => Assert.True(pair.Second >= pair.First - 1e-4f, "never moves back"));
        // Shown between samples, not jumping from one to the next.
        Assert.Contains(xs, x => x > 0.1f && MathF.Abs(x - MathF.Round(x)) > 0.1f);
        Assert.Equal(((int)PlayerState.Running, PlayerFPState.FireAiming), (copy.m_state, copy.FPState));
        var animator = copy.m_PlayerAnimation!.m_animator!;
        Assert.Equal(1, animator.GetInteger("UpperState"));
        // Comes from the velocity that BobStreams sends by default, (4, 0, 0), and not from the 10
        // m/s at which the samples move.
        Assert.Equal(4f, animator.GetFloat("Speed"), 2);
        Assert.True(Vector3.Distance(copy.HeatTarget!.Position, copy.HeadPos) < 0.05f, "the head target follows");
        // Firing enemies show on the minimap.
        Assert.True(copy.MiniMapShown);
    }

    [Fact]
    public void TheOwnersStreamCarriesTransformHeadStateGunWeaponStateAndVelocityInOrder()
    {
        var mine = Spawn(Start).GetComponent<kx_PlayerNetwork>()!;
        // Reloading and gun 2 are unlikely to be mistaken for start values, so finding them in the
        // stream shows that the fields were really read.
        mine.FPState = PlayerFPState.Reloading;
        // Not the loadout's primary, which the weapon manager reports as soon as the rig starts.
        mine.HeldGunID = 2;
        // Packets sent before the gun changed may have arrived already. The filter on nine values
        // and gun 2 skips them, and the last packet is then examined.
        Net.WaitFor(() => _bobSaw.Streams.Exists(s => s.ViewId == mine.View!.ViewId && s.Values.Length == 9 && s.Values[6] is 2),
            "Bob receives Ann's stream", Frame);
        var values = _bobSaw.Streams.Last(s => s.ViewId == mine.View!.ViewId).Values;

        // The body may have moved a little since the packet left, so 0.1 m is allowed instead of
        // an exact match.
        Assert.True(Vector3.Distance((Vector3)values[0]!, mine.Transform.Position) < 0.1f);
        Assert.IsType<Quaternion>(values[1]);
        Assert.True(Vector3.Distance((Vector3)values[2]!, mine.HeatTarget!.Position) < 0.1f);
        Assert.IsType<Quaternion>(values[3]);
        Assert.Equal(((int)PlayerState.Idle, true, 2, (int)PlayerFPState.Reloading), ((int)values[4]!, (bool)values[5]!, (int)values[6]!, (int)values[7]!));
        Assert.IsType<Vector3>(values[8]);
    }

    [Theory]
    // The minigun (2) is priced: carried when bought, else the class's own first machine gun, the rifle (1).
    [InlineData("0,2-", 2)]
    [InlineData("", 1)]
    public void TheOthersSeeTheWeaponOfTheStoredLoadoutInTheOwnersHands(string purchases, int held)
    {
        // A price makes the minigun something that must be bought. The slot below names it in both
        // rows, so the purchases alone decide whether it is carried.
        Data.AllWeapons[2].Price = 500;
        Preferences.SetString(kx_ShopUserData.GuestPurchasesKey, purchases);
        Preferences.SetInt(kx_ClassManager.SlotKey(PlayerClass.Assault, WeaponSlots.Primary), 2);
        // The purchases and the slot have to be stored before this point, as the class selected
        // next is expected to follow them.
        kx_ClassManager.Use(null);
        kx_ClassManager.Instance.SelectClass(PlayerClass.Assault);

        var mine = Spawn(Start).GetComponent<kx_PlayerNetwork>()!;

        Net.WaitFor(() => _bobSaw.Streams.Exists(s => s.ViewId == mine.View!.ViewId && s.Values.Length == 9 && s.Values[6] is int gun && gun == held),
            $"Bob receives Ann's held gun {held}", Frame);
    }

    [Fact]
    public void AStreamThatDoesNotFitIsDropped()
    {
        var copy = BobsCopy();
        // Four values instead of nine, with text where the head position belongs. The first two
        // are valid, so the test also shows that a packet is not applied in part.
        _bob.SendStream(copy.View!.ViewId, new object?[] { BobsSpawn, Quaternion.Identity, "head", 3 });
        Net.WaitFor(() => Logged(LogLevel.Warning, "does not fit its readers"), "the bad packet is noticed", Frame);
        Assert.False(copy.m_ReceivedNetworkUpdate);
    }

    [Fact]
    public void BlockedWeaponsLowerTheBodysWeaponAndOnlyTheOwnerMayBlockThem()
    {
        var copy = BobsCopy();
        var animator = copy.m_PlayerAnimation!.m_animator!;
        // Until a stream names another, a copy holds weapon 0.
        int held = (int)Data.AllWeapons[0].Type;
        // The animator receives the number of the weapon's type, not its index in the list.
        Assert.Equal(held, animator.GetInteger("GunType"));

        _bob.Rpc(copy.View!.ViewId, "RPCSetWBlocked", RpcTarget.Others, true);
        Net.WaitFor(() => copy.isWeaponBlocked, "the block arrives", Frame);
        // Blocking sets both the animator's type and the gun id to -1. Unblocking has to bring
        // back the type held before, which is checked after the second call.
        Assert.Equal((-1, -1), (animator.GetInteger("GunType"), copy.currentGunID));
        _bob.Rpc(copy.View.ViewId, "RPCSetWBlocked", RpcTarget.Others, false);
        Net.WaitFor(() => !copy.isWeaponBlocked, "the unblock arrives", Frame);
        Assert.Equal(held, animator.GetInteger("GunType"));

        var mine = Spawn(Start).GetComponent<kx_PlayerNetwork>()!;
        // The view belongs to Ann but the call comes from Bob. It must be refused with a warning
        // that names her character, and the flag must stay false.
        _bob.Rpc(mine.View!.ViewId, "RPCSetWBlocked", RpcTarget.All, true);
        Net.WaitFor(() => Logged(LogLevel.Warning, "RPCSetWBlocked for Ann from actor"), "the forged block is refused", Frame);
        Assert.False(mine.isWeaponBlocked);
    }

    [Fact]
    public void AGrenadeShownByACopyThatHoldsNoKnownGunIsDroppedWithAWarning()
    {
        var copy = BobsCopy();
        // No weapon has index 999. The id is taken over as it came, so the lookup fails later,
        // when the grenade call needs the gun.
        BobStreams(copy, BobsSpawn, gun: 999);
        Net.WaitFor(() => copy.currentGunID == 999, "the unknown gun arrives", Frame);

        _bob.Rpc(copy.View!.ViewId, "SyncOffAmmoGrenade", RpcTarget.Others, true);

        Net.WaitFor(() => Logged(LogLevel.Warning, "SyncOffAmmoGrenade for"), "the grenade call is dropped", Frame);
    }

    /// <summary>
    /// Being on the same team matters in TDM alone: there a team mate takes no damage, is on the
    /// minimap even when idle and has no body collider. In FFA and GR the same team still means an
    /// enemy, who appears on the minimap while firing.
    /// </summary>
    public static TheoryData<string, string, PlayerFPState, bool, bool, bool> Treatments => new()
    {
        // mode, Bob's team (Ann is Team1), Bob's weapon state -> damage on, on the minimap, body collider on
        { "TDM", "Team2", PlayerFPState.Idle, true, false, true },
        { "TDM", "Team2", PlayerFPState.Firing, true, true, true },
        { "TDM", "Team1", PlayerFPState.Idle, false, true, false },
        { "FFA", "Team1", PlayerFPState.Idle, true, false, true },
        { "GR", "Team1", PlayerFPState.FireAiming, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Treatments))]
    public void TeamMatesAndEnemiesAreTreatedByTheRoomsMode(string mode, string bobsTeam, PlayerFPState fp, bool damage, bool onMinimap, bool collides)
    {
        // Friendly fire is switched off explicitly, since the row with a team mate expects damage
        // to be disabled.
        Ann.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.GameModeKey] = mode, [PropertiesKeys.RoomFriendlyFire] = false });
        Ann.SetPlayerProperties(Ann.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = bobsTeam });
        // Both the team and the mode have to reach Ann before the copy exists, or it could be set
        // up under the old rules.
        Net.WaitFor(() => Ann.CurrentRoom!.GetPlayer(_bob.LocalPlayer.ActorNumber)?.GetPlayerTeam().ToString() == bobsTeam
            && RoomValues.String(Ann.CurrentRoom.CustomProperties, PropertiesKeys.GameModeKey) == mode, "room and teams set", Frame);
        var copy = BobsCopy();
        BobStreams(copy, BobsSpawn, fp: fp);
        Net.WaitFor(() => copy.m_ReceivedNetworkUpdate, "the stream arrives", Frame);
        // One more frame after the packet lets the copy act on the weapon state it has just
        // received.
        Frame();

        Assert.Equal((damage, onMinimap, collides), (copy.PDM!.DamageEnabled, copy.MiniMapShown, copy.m_CController!.Enabled));
        // The name plate shows over team mates only (and to spectators).
        Assert.Equal(!damage, copy.DrawName!.Enabled);
    }

    [Fact]
    public void APlayerWhoJoinsLaterHearsThatTheWeaponsAreBlocked()
    {
        var mine = Spawn(Start).GetComponent<kx_PlayerNetwork>()!;
        mine.SetWeaponBlocked(true);
        // Makes sure the block has gone out before Cid connects, so what he hears later cannot be
        // the first sending.
        Net.WaitFor(() => _bobSaw.Rpcs.Exists(r => r.Method == "RPCSetWBlocked"), "Bob hears the block", Frame);

        var cidSaw = new RoomRecorder();
        var cid = Net.Connect("Cid");
        // The recorder is attached before joining, so that a call delivered right on entry is not
        // missed.
        cid.AddCallbackTarget(cidSaw);
        Assert.True(cid.JoinRoom("course"));
        Net.WaitFor(() => cidSaw.Rpcs.Exists(r => r.Method == "RPCSetWBlocked" && r.ViewId == mine.View!.ViewId), "Cid hears the block", Frame);
        var call = cidSaw.Rpcs.Last(r => r.Method == "RPCSetWBlocked");
        // The call must name Ann as its sender, because receivers accept a block from the owner of
        // the character and refuse it from others.
        Assert.Equal(Ann.LocalPlayer.ActorNumber, call.SenderActor);
        Assert.Equal(new object?[] { true }, call.Arguments);
    }

    [Fact]
    public void AHitOnACopyMakesItsBodyFlinch()
    {
        var copy = BobsCopy();
        // A function and not a stored value, so that the state is read anew before and after the
        // hit.
        var hitLayer = () => copy.m_PlayerAnimation!.m_animator!.GetCurrentStateInfo(kx_PlayerAnimations.HitLayer).Name;
        Assert.Equal("Calm", hitLayer());
        copy.PDM!.GetDamage(new DamageData { Damage = 10f, From = "Ann", Cause = DamageCause.Player, Direction = Vector3.UnitZ, GunID = 0 });
        // Read without a frame in between, so the damage call itself must start the flinch. Either
        // side is accepted.
        Assert.Contains(hitLayer(), new[] { "Right Hit", "Left Hit" });
    }

    /// <summary>
    /// The heights 1.64 and 1.25 lie on either side of the border between head and spine. A
    /// positive offset meets the right leg because the copy faces +Z, towards the shooter.
    /// </summary>
    public static TheoryData<float, float, HumanBone> Zones => new()
    {
        // height above the feet and sideways offset of a shot from the front -> the zone it meets
        { 1.8f, 0f, HumanBone.Head },
        { 1.64f, 0f, HumanBone.Head },
        { 1.25f, 0f, HumanBone.Spine },
        { 1.0f, 0f, HumanBone.Spine },
        { 0.75f, 0.1f, HumanBone.RightUpperLeg },
        { 0.25f, -0.1f, HumanBone.LeftLowerLeg },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void AShotAtACopyMeetsTheHitZoneOfTheLimbItAimsAt(float height, float side, HumanBone bone)
    {
        var copy = BobsCopy();
        Frame();
        // Worked out from where the copy really stands, so the table's heights remain measured
        // from the feet.
        float feet = copy.Transform.Position.Y - kx_FirstPersonController.StandingHeight / 2f;
        var from = new Vector3(BobsSpawn.X + side, feet + height, BobsSpawn.Z + 3f);
        // Fired from 3 m in front towards -Z. The shift turns the layer number into a mask, so
        // nothing but the player layer can stop the ray, and triggers are passed over.
        Assert.True(Physics.Raycast(from, -Vector3.UnitZ, out RaycastHit hit, 10f, 1 << CombatLayers.Player, QueryTriggers.Ignore), "the shot meets a zone");
        var part = hit.Collider.GetComponent<kx_BodyPart>()!;
        Assert.Equal(bone, part.HitBox!.Bone);
        // The zone must pass its damage on to this copy's own damage component, and the head is
        // the one zone in the table with a raised multiplier.
        Assert.Same(copy.PDM, part.HealtScript);
        Assert.Equal(bone == HumanBone.Head ? kx_BodyPartManager.HeadMultiplier : 1f, part.HitBox.DamageMultiplier);
    }
}

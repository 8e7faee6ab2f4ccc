/*
 * Walks Ann's own character through damage areas and death zones in a loopback room and checks its
 * health, its deaths and what the health HUD shows. Tests first choose the character's tag or
 * protection, then spawn it, move it by setting its position, and let game time pass with
 * RunSeconds. Deaths are read from Ann's player in the room, so they show up only after the
 * network has been serviced. The remaining tests check the overlay picture, the colour gradient,
 * the volumes each map places and the choice of hit sounds without walking a character.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Maps;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;

namespace VORN.Game.Tests.Combat;

/// <summary>
/// Map volumes and the health HUD around the local player's own character, a capsule body walked in and out of
/// them, in a real room.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HazardAndHudTests : GameTest
{
    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    /// <summary>
    /// This and the tag are read when the template builds a character, so a test has to set them
    /// before it spawns one.
    /// </summary>
    private int _protection;
    private string _tag = kx_DamageArea.PlayerTag;

    public HazardAndHudTests()
    {
        _ann = _net.Create("Ann", "hazards");
        GameNetwork.Use(_ann);
        // Without regeneration, health changes only through hits and can be compared exactly.
        kx_GameData.Use(new kx_GameData { AllWeapons = [new kx_GunInfo { Name = "Rifle" }], HealthRegeneration = false, PlayerRespawnTime = 6f });
        kx_GameManager.isLocalAlive = false;
        Templates.Register("Walker", BuildWalker);
    }

    public override void Dispose()
    {
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

    private SceneObject BuildWalker()
    {
        var root = new SceneObject("Walker") { Tag = _tag };
        root.AddComponent<NetworkView>();
        root.AddComponent<CharacterBody>();
        root.AddComponent<kx_PlayerHealthManager>().SpawnProtectedTime = _protection;
        return root;
    }

    private void Step() => Frames(1);

    /// <summary>Game seconds in frames of 20 ms, the room serviced between them so that network replies keep up.</summary>
    private void RunSeconds(float seconds)
    {
        // Here 0.02 s has to match the length of a default frame. For 3.5 s that makes 175 frames
        // and a limit of 13.5 s of real time, with the 10 s on top as slack for a slow machine.
        int frames = (int)MathF.Round(seconds / 0.02f), done = 0;
        _net.WaitFor(() => done >= frames, $"{seconds} s", () =>
        {
            Frames(1);
            done++;
        }, timeoutMs: frames * 20 + 10000);
    }

    private kx_PlayerHealthManager SpawnWalker(Vector3 at)
    {
        var walker = NetworkObjects.Instantiate("Walker", at, Quaternion.Identity)!;
        Frames(2);
        return walker.GetComponent<kx_PlayerHealthManager>()!;
    }

    /// <summary>
    /// The box is already a trigger when the behaviour is added, so the character can walk into the
    /// volume and is not pushed out by it.
    /// </summary>
    private static T Volume<T>(Vector3 at, Vector3 size) where T : Behaviour, new()
    {
        var volume = new SceneObject(typeof(T).Name);
        volume.Transform.Position = at;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return volume.AddComponent<T>();
    }

    /// <summary>
    /// A repeating area hurts on entry and then each full second: in 3.5 s that is at 0, 1, 2 and 3
    /// s, so 4 * 5 = 20 points. The one-time area takes its 15 once however long the stay, and a
    /// character with another tag loses nothing.
    /// </summary>
    public static TheoryData<DamageAreaType, int, string, float, float> Areas => new()
    {
        // kind, damage, tag of the character walked in, seconds inside, health after it left and 2 s more
        { DamageAreaType.OneTime, 15, kx_DamageArea.PlayerTag, 3.5f, 85f },
        { DamageAreaType.Repeting, 5, kx_DamageArea.PlayerTag, 3.5f, 80f },
        { DamageAreaType.Repeting, 5, "Remote", 3.5f, 100f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void ADamageAreaHurtsTheOwnCharacterOnceOrEverySecondWhileInside(DamageAreaType kind, int damage, string tag, float inside, float after)
    {
        _tag = tag;
        var area = Volume<kx_DamageArea>(new Vector3(10, 1, 0), new Vector3(4, 2, 4));
        area.m_Type = kind;
        area.Damage = damage;
        var walker = SpawnWalker(new Vector3(0, 1, 0));
        // Setting the position carries the character straight into the volume, and the same
        // outside again, so the time inside is just what RunSeconds runs between the two.
        walker.Transform.Position = new Vector3(10, 1, 0);
        RunSeconds(inside);
        walker.Transform.Position = new Vector3(0, 1, 0);
        // Two more seconds outside would show a repeating area that failed to stop.
        RunSeconds(2f);
        Assert.Equal(after, walker.health);
        Assert.Equal(0, _ann.LocalPlayer.GetDeaths());
    }

    [Fact]
    public void ADeathZoneCountsDownOnItsPanelAndKillsWhoStays()
    {
        var zone = Volume<kx_DeathZone>(new Vector3(10, 1, 0), new Vector3(4, 2, 4));
        var hud = new SceneObject("Hud").AddComponent<HealthHudView>();
        var walker = SpawnWalker(new Vector3(10, 1, 0));
        RunSeconds(0.5f);
        // The count starts at 5 and is shown with two digits; after 2.5 s two full seconds are
        // gone and it reads 03.
        Assert.Equal(zone.CustomMessage + "<color=red><size=25>05</size>s</color>", hud.KillZoneText);
        RunSeconds(2f);
        Assert.EndsWith("<size=25>03</size>s</color>", hud.KillZoneText);
        _net.WaitFor(() => _ann.LocalPlayer.GetDeaths() == 1, "the zone's suicide is counted", Step);
        Assert.True(walker.dead);
        Assert.Equal("", hud.KillZoneText);
        // The zone's kill is booked as the player's own doing: Ann is named as the giver, and she
        // gets a death but no kill.
        Assert.Equal("Ann", walker.lastDamageGiverActor);
        Assert.Equal(0, _ann.LocalPlayer.GetKills());
    }

    [Fact]
    public void LeavingADeathZoneCancelsItsCount()
    {
        Volume<kx_DeathZone>(new Vector3(10, 1, 0), new Vector3(4, 2, 4));
        var walker = SpawnWalker(new Vector3(10, 1, 0));
        RunSeconds(2.5f);
        Assert.NotNull(kx_DeathZone.Counting);
        walker.Transform.Position = new Vector3(0, 1, 0);
        // Half of the five seconds were used up inside, so 4 s more run well past the moment the
        // count would have killed.
        RunSeconds(4f);
        Assert.Null(kx_DeathZone.Counting);
        Assert.False(walker.dead);
        Assert.Equal(100f, walker.health);
    }

    [Fact]
    public void ACharacterThatDiesInsideADeathZoneDoesNotPassItsCountToTheNextOne()
    {
        Volume<kx_DeathZone>(new Vector3(10, 1, 0), new Vector3(4, 2, 4));
        var first = SpawnWalker(new Vector3(10, 1, 0));
        RunSeconds(2.5f);
        // Dies with about 2.5 s left on the count. The next character stands outside the zone for
        // 4 s, so it would die if the count had lived on.
        first.Suicide();
        _net.WaitFor(() => first.SceneObject.IsDestroyed, "the first character goes", Step);
        var second = SpawnWalker(new Vector3(0, 1, 0));
        RunSeconds(4f);
        Assert.False(second.dead);
        // One death, the suicide itself; a leftover count would have made it two.
        Assert.Equal(1, _ann.LocalPlayer.GetDeaths());
    }

    [Fact]
    public void TheHudShowsHealthInItsColourTheHitOverlayAndTheProtectionCount()
    {
        _protection = 3;
        var references = new SceneObject("Interface").AddComponent<kx_UIReferences>();
        references.SpawnProtectionText = VORN.Engine.UI.UiFactory.Label(references, "");
        var hud = new SceneObject("Hud").AddComponent<HealthHudView>();
        var walker = SpawnWalker(new Vector3(0, 1, 0));
        Assert.Equal(("100<size=12>/100</size>", 1f, HealthDisplay.Colour(1f)), (hud.HealthText, hud.HealthBarFill, hud.HealthColour));
        Assert.Equal(0f, hud.DamageOverlayAlpha);
        Assert.Equal(("SPAWN PROTECTION DISABLE IN: <b>3</b>", true), (references.SpawnProtectionText.Content, references.SpawnProtectionText.SceneObject.ActiveSelf));
        // The label counts whole seconds down from 3: it reads 2 after 1.2 s and is hidden after
        // 3.4 s.
        RunSeconds(1.2f);
        Assert.Equal("SPAWN PROTECTION DISABLE IN: <b>2</b>", references.SpawnProtectionText.Content);
        RunSeconds(2.2f);
        Assert.False(references.SpawnProtectionText.SceneObject.ActiveSelf);

        // Comes after the protection has run out. It leaves 37.5 health, which the text cuts to 37
        // while the bar keeps the exact 0.375.
        walker.GetFallDamage(62.5f);
        _net.WaitFor(() => walker.health < 100, "the fall", Step);
        // The HUD picks up the new health in a frame of its own, so one more is run after the hit
        // has landed.
        Frames(1);
        Assert.Equal(("37<size=12>/100</size>", 0.375f, HealthDisplay.Colour(0.375f)), (hud.HealthText, hud.HealthBarFill, hud.HealthColour));
        Assert.True(hud.DamageOverlayAlpha > 0f);

        walker.Suicide();
        _net.WaitFor(() => walker.dead, "the death", Step);
        Frames(2);
        Assert.Equal(("", 0f), (hud.HealthText, hud.DamageOverlayAlpha));
    }

    [Fact]
    public void TheHitOverlayLeavesTheMiddleOfTheViewClearAndTintsTheEdges()
    {
        var vignette = HealthHudView.Vignette;
        // Reads the opacity at a point given as shares of width and height, 0 to 1. Pixels take
        // four bytes each, row after row, with alpha as the fourth.
        float Alpha(float u, float v) => vignette.Pixels[((int)(v * (vignette.Height - 1)) * vignette.Width + (int)(u * (vignette.Width - 1))) * 4 + 3] / 255f;
        // Where the crosshair and whoever it is on are: untouched.
        Assert.Equal(0f, Alpha(0.5f, 0.5f));
        // A point off the middle, so that the clear part is known to be an area and not just the
        // centre pixel.
        Assert.Equal(0f, Alpha(0.35f, 0.6f));
        // Toward the edges the red grows; the corners take it in full.
        Assert.InRange(Alpha(0.5f, 0f), 0.3f, 1f);
        Assert.InRange(Alpha(0f, 0f), 0.95f, 1f);
    }

    /// <summary>
    /// Values outside 0 to 1 take the colour of the nearer end, so 9 gives the same as 1 and -1 the
    /// same as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, 0.15f, 0.1f)]
    [InlineData(0.5f, 1f, 0.8f, 0.1f)]
    [InlineData(1f, 0.3f, 0.9f, 0.35f)]
    [InlineData(9f, 0.3f, 0.9f, 0.35f)]
    [InlineData(-1f, 0.9f, 0.15f, 0.1f)]
    public void TheHealthGradientRunsFromRedThroughYellowToGreen(float t, float r, float g, float b)
    {
        var colour = HealthDisplay.Colour(t);
        Assert.Equal((r, g, b), (MathF.Round(colour.R, 3), MathF.Round(colour.G, 3), MathF.Round(colour.B, 3)));
    }

    [Theory]
    [InlineData("Arena")]
    [InlineData("Outpost")]
    [InlineData("Foundry")]
    [InlineData("Ridge")]
    public void EveryMapPlacesItsDamageAreasAndDeathZonesAsTriggerVolumes(string name)
    {
        var map = MapLoader.Load(name)!;
        Assert.NotEmpty(map.DamageAreas);
        Assert.NotEmpty(map.DeathZones);
        using (new ConstructionScope()) MatchScene.Build(map);
        var areas = SceneObject.FindObjectsOfType<kx_DamageArea>().Select(a => (a.Transform.Position, a.m_Type, a.Damage, a.GetComponent<BoxCollider>()!.Size, a.GetComponent<BoxCollider>()!.IsTrigger));
        // Objects may be found in another order than the map lists them, so both sides are sorted
        // before comparing. This needs areas that differ in X and, below, zones that differ in Z.
        Assert.Equal(map.DamageAreas.Select(a => (a.Position, a.Type, a.Damage, a.Size, true)).OrderBy(a => a.Position.X), areas.OrderBy(a => a.Position.X));
        var zones = SceneObject.FindObjectsOfType<kx_DeathZone>().Select(z => (z.Transform.Position, z.TimeToDeath, z.GetComponent<BoxCollider>()!.Size, z.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.Equal(map.DeathZones.Select(z => (z.Position, z.TimeToDeath, z.Size, true)).OrderBy(z => z.Position.Z), zones.OrderBy(z => z.Position.Z));
        // Each map has to offer both kinds of area, so dropping the last one of a kind from a map
        // fails here.
        Assert.Contains(map.DamageAreas, a => a.Type == DamageAreaType.Repeting);
        Assert.Contains(map.DamageAreas, a => a.Type == DamageAreaType.OneTime);
    }

    /// <summary>
    /// A thrown fire's burns carry the Player cause, so they fall under the hit sounds; only the
    /// Fire cause itself and falls count as injuries.
    /// </summary>
    [Theory]
    [InlineData(DamageCause.FallDamage, true)]
    [InlineData(DamageCause.Fire, true)]
    [InlineData(DamageCause.Player, false)]
    [InlineData(DamageCause.Bot, false)]
    [InlineData(DamageCause.Explosion, false)]
    [InlineData(DamageCause.Map, false)]
    [InlineData(DamageCause.Self, false)]
    public void FallsAndFirePlayTheInjuredSoundsAndEveryOtherHitTheHitSounds(DamageCause cause, bool injured) =>
        Assert.Equal(injured, kx_PlayerHealthManager.PlaysInjuredSound(cause));
}

/*
 * Turns map data into a match scene. Build registers templates, sets lighting and sky, makes the
 * overview camera and the match-wide objects, then places what the map lists: spawn points,
 * objectives, climbables, kits, weapons and hazards. That order carries dependencies: kits and
 * weapons are instantiated from registered templates, the game manager takes the camera, and spawn
 * points take the manager. The view id constants are shared out among the helpers, so their values
 * must stay distinct.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Combat;
using VORN.Game.Content.Audio;
using VORN.Game.Content.Bots;
using VORN.Game.Content.Characters;
using VORN.Game.Content.Maps;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Content.Match;

/// <summary>
/// Builds a match scene: a map's geometry and markers plus what every match holds (the match manager, the clock
/// with the room settings, the callback relay, the object pool, the interface root and one logic object per game
/// mode under its mode marker).
/// </summary>
public static class MatchScene
{
    /// <summary>Scene view ids: the same on every client, owned by the master client.</summary>
    public const int GameManagerViewId = 1;
    public const int MatchTimeViewId = 2;
    public const int BotManagerViewId = 3;
    public const int PickupManagerViewId = 5;
    public const int ItemManagerViewId = 6;
    public const int DropDispatcherViewId = 7;
    /// <summary>Where supply drops are made before they move over their marker.</summary>
    private static readonly Vector3 DropDispatcherPosition = new(0f, 500f, 0f);
    public const int KickVotationViewId = 4;
    /// <summary>
    /// Mode markers take this number plus the enum value, so a mode with value 3 gets view id 13. A
    /// fixed id of 10 or more could clash with a mode, and changing a GameMode value changes its
    /// id, which clients must agree on.
    /// </summary>
    public const int FirstModeViewId = 10;

    public static readonly string[] MapNames = ["Arena", "Outpost", "Foundry", "Ridge"];

    /// <summary>The scene builder of a map by name, for the scene table.</summary>
    public static Action Builder(string mapName) => () =>
    {
        // The map is loaded when the returned action runs, not when Builder is called. A null
        // result is logged and Build is skipped, so no object is made.
        if (MapLoader.Load(mapName) is { } map) Build(map);
        else Log.Error($"Match scene {mapName} has no usable map; the scene is empty.");
    };

    public static void Build(MapData map)
    {
        // Both registrations come first because PlaceKits and PlaceWeapons later instantiate
        // templates by name, and the object pool is given names that must exist by then.
        MatchTemplates.Register();
        BotTemplates.Register();
        // Only the property read matters here: it runs the getter before the match objects are
        // made, and the value is dropped.
        _ = kx_NetworkEvents.Instance;
        BuildEnvironment(map);
        var camera = BuildOverviewCamera(map.OverviewCamera, map.Fog);
        var markers = new SceneObject("Markers");
        // Built before the spawn points, since the loop below hands this manager to each of them.
        var manager = BuildMatchObjects(camera);
        foreach (var spawn in map.SpawnPoints)
        {
            var point = Marker(markers, $"SpawnPoint_{spawn.Team}", spawn, Primitives.UnitCylinder, new Vector3(0.6f, 0.05f, 0.6f), TeamColour(spawn.Team));
            var marker = point.AddComponent<kx_SpawnPoint>();
            marker.m_Team = spawn.Team;
            marker.SpawnSpace = spawn.Spread;
            marker.Manager = manager;
        }
        foreach (var flag in map.FlagBases)
            Marker(markers, $"FlagBase_{flag.Team}", flag, Primitives.UnitCylinder, new Vector3(1.2f, 0.1f, 1.2f), TeamColour(flag.Team));
        // The list position becomes the zone's id, so reordering the capture zones in a map
        // renumbers them; clients need the same order.
        for (int id = 0; id < map.CaptureZones.Count; id++)
        {
            var zone = map.CaptureZones[id];
            // Only the drawn patch is flattened. A zone sized (6, 3, 6) is drawn as (6, 0.05, 6),
            // while Attach receives the zone with its full size.
            Modes.kx_CoverPointBase.Attach(Marker(markers, $"CaptureZone_{zone.Name}", zone, Primitives.Cube, zone.Size with { Y = 0.05f }, new Color(1f, 0.85f, 0.2f, 0.6f)), id, zone);
        }
        foreach (var zone in map.BombZones)
        {
            var site = Marker(markers, $"BombZone_{zone.Name}", zone, Primitives.Cube, zone.Size with { Y = 0.05f }, new Color(0.9f, 0.2f, 0.2f, 0.6f)).AddComponent<kx_DemolitionBombZone>();
            // The site keeps the full size from the map; the marker's own scale holds just the
            // flattened patch.
            site.ZoneName = zone.Name;
            site.Size = zone.Size;
        }
        // A map without a bomb start gets no bomb object, whatever bomb zones it lists.
        if (map.BombStart is { } bomb)
        {
            var bombLogic = Marker(markers, "BombStart", bomb, Primitives.Cube, new Vector3(0.5f, 0.3f, 0.3f), new Color(0.15f, 0.15f, 0.15f)).AddComponent<kx_DemolitionBomb>();
            bombLogic.pickUpSound = MatchSounds.BombPickUp;
            bombLogic.countSound = MatchSounds.BombBeep;
        }
        foreach (var ladder in map.Ladders)
            ClimbablesBuilder.Ladder(markers.Transform, ladder);
        foreach (var pad in map.JumpPads)
            ClimbablesBuilder.JumpPad(Marker(markers, "JumpPad", pad, Primitives.UnitCylinder, new Vector3(1.4f, 0.1f, 1.4f), new Color(0.3f, 1f, 0.5f)), pad);
        PlaceKits(map.Kits);
        PlaceWeapons(map.Pickups);
        foreach (var area in map.DamageAreas)
        {
            var volume = HazardVolume(markers, $"DamageArea_{area.Type}", area, area.Size, new Color(1f, 0.45f, 0.1f));
            var hurt = volume.AddComponent<kx_DamageArea>();
            hurt.m_Type = area.Type;
            hurt.Damage = area.Damage;
        }
        foreach (var zone in map.DeathZones)
            HazardVolume(markers, "DeathZone", zone, zone.Size, new Color(0.45f, 0.05f, 0.1f)).AddComponent<kx_DeathZone>().TimeToDeath = zone.TimeToDeath;
        foreach (var cover in map.CoverPoints)
        {
            // Cover points guide bots only; nothing is drawn.
            var point = new SceneObject("CoverPoint");
            point.Transform.SetParent(markers.Transform, false);
            point.Transform.Position = cover.Position;
            point.AddComponent<kx_AICoverPoint>().Crouch = cover.Crouch;
        }
    }

    /// <summary>The map's kits under the item manager, which numbers them alike on every client, and the supply drop dispatcher.</summary>
    private static void PlaceKits(List<MapKit> kits)
    {
        var holder = new SceneObject("ItemManager");
        foreach (var at in kits)
        {
            // Any kind other than Medical becomes an ammo kit. If the template yields nothing, the
            // null check below skips that entry and the loop goes on.
            var kit = Templates.Instantiate(at.Kind == KitKind.Medical ? KitTemplates.MedicalKit : KitTemplates.AmmoKit, at.Position, Rotation.Euler(0, at.Yaw, 0));
            kit?.Transform.SetParent(holder.Transform, true);
        }
        holder.AddComponent<NetworkView>().ViewId = ItemManagerViewId;
        // Added after the loop, so the kits are already children of the holder when the manager
        // component arrives.
        holder.AddComponent<kx_ItemManager>().PickSound = WeaponSounds.Take;

        var drops = new SceneObject("DropDispacher");
        drops.Transform.Position = DropDispatcherPosition;
        drops.AddComponent<NetworkView>().ViewId = DropDispatcherViewId;
        var dispatcher = drops.AddComponent<kx_DropDispacher>();
        dispatcher.DropDeliveryPrefab = KitTemplates.Delivery;
        // The spread makes a new collection, so later changes to the dispatcher's list leave
        // KitTemplates.Drops as it was.
        dispatcher.AvailableDrops = [.. KitTemplates.Drops];
    }

    /// <summary>A placed weapon starts a little above its marker and settles on whatever is there.</summary>
    private static readonly Vector3 DropHeight = new(0f, 0.3f, 0f);

    /// <summary>The map's weapons, each under a name every client gives it, fully loaded and never removing themselves.</summary>
    private static void PlaceWeapons(List<MapPickup> pickups)
    {
        var holder = new SceneObject("GunPickUpManager");
        holder.AddComponent<NetworkView>().ViewId = PickupManagerViewId;
        var manager = holder.AddComponent<kx_GunPickUpManager>();
        manager.PickSound = MatchSounds.WeaponPickUp;
        // Weapon lookups and ammo types come from the shared game data, or from a fresh instance
        // when none exists yet.
        var data = kx_GameData.Instance ?? new kx_GameData();
        // The index becomes part of the pickup's name, and a skipped entry still uses up its
        // number: if the second of three fails, the names end in _0 and _2. Clients therefore
        // agree on names as long as they share the same map list.
        for (int i = 0; i < pickups.Count; i++)
        {
            var at = pickups[i];
            int id = data.GetWeaponID(at.Weapon);
            // The checks run left to right: a negative id stops before GetWeapon is called with
            // it, an empty prefab name stops before anything is instantiated, and the last test
            // needs a kx_GunPickUp on the new object.
            if (id < 0 || data.GetWeapon(id).PickUpPrefab is not { Length: > 0 } template
                || Templates.Instantiate(template, at.Position + DropHeight, Rotation.Euler(0, at.Yaw, 0))?.GetComponent<kx_GunPickUp>() is not { } pickup)
            {
                Log.Warning($"Map pickup {i} names weapon '{at.Weapon}', which has no pickup; it is left out.");
                continue;
            }
            // The pickup is fully set up before Adopt hands it to the manager under its shared
            // name.
            pickup.AutoDestroy = false;
            pickup.Placed = true;
            pickup.Info = PickupTemplates.FullLoad(data.GetWeapon(id), data.AmmoType);
            manager.Adopt(pickup, $"{template}_{i}");
        }
    }

    /// <summary>
    /// RenderSettings is static, so these values replace whatever an earlier scene left there; a
    /// new setting that varies by map should be assigned here too.
    /// </summary>
    private static void BuildEnvironment(MapData map)
    {
        RenderSettings.AmbientSky = map.Lighting.AmbientSky;
        RenderSettings.AmbientGround = map.Lighting.AmbientGround;
        RenderSettings.FogEnabled = map.Fog.Enabled;
        RenderSettings.FogColor = map.Fog.Color;
        RenderSettings.FogStart = map.Fog.Start;
        RenderSettings.FogEnd = map.Fog.End;
        // The horizon takes the fog colour so that fogged distant geometry blends into the sky.
        // The zenith is derived from the same colour when the map gives none.
        RenderSettings.SkyHorizon = map.Fog.Color;
        RenderSettings.SkyZenith = map.Lighting.SkyZenith ?? MapLighting.ZenithOver(map.Fog.Color);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(map.Lighting.SunRotation.X, map.Lighting.SunRotation.Y, map.Lighting.SunRotation.Z);
        var light = sun.AddComponent<Light>();
        light.Color = map.Lighting.SunColor;
        light.Intensity = map.Lighting.SunIntensity;

        MapLevelBuilder.Build(map);
    }

    private static Camera BuildOverviewCamera(MapCamera view, MapFog fog)
    {
        var holder = new SceneObject("RoomCamera") { Tag = Camera.MainCameraTag };
        holder.Transform.Position = view.Position;
        // Must follow the position, because the direction is worked out from where the camera
        // stands.
        holder.Transform.LookAt(view.LookAt);
        var camera = holder.AddComponent<Camera>();
        camera.FieldOfView = view.FieldOfView;
        camera.BackgroundColor = fog.Color;
        camera.Clear = CameraClear.Sky;
        return camera;
    }

    private static kx_GameManager BuildMatchObjects(Camera roomCamera)
    {
        var managerObject = new SceneObject("GameManager");
        managerObject.AddComponent<NetworkView>().ViewId = GameManagerViewId;
        var manager = managerObject.AddComponent<kx_GameManager>();
        managerObject.AddComponent<Services.Ads.MatchAdvertising>();
        manager.m_RoomCamera = roomCamera;

        var clockObject = new SceneObject("MatchTime");
        clockObject.AddComponent<NetworkView>().ViewId = MatchTimeViewId;
        var clock = clockObject.AddComponent<kx_MatchTimeManager>();
        var settings = clockObject.AddComponent<kx_RoomSettings>();
        // The clock and the room settings refer to each other, so both components are created
        // before either link is set.
        settings.TimeManager = clock;
        clock.RoomSettings = settings;

        new SceneObject("NetworkCallbacks").AddComponent<kx_NetworkCallbacks>();
        var votation = new SceneObject("KickVotation");
        votation.AddComponent<NetworkView>().ViewId = KickVotationViewId;
        votation.AddComponent<kx_KickVotation>();
        // Before the bot manager, whose start asks for paths.
        new SceneObject("Navigation").AddComponent<MapNavigation>();
        var bots = new SceneObject("AIManager");
        bots.AddComponent<NetworkView>().ViewId = BotManagerViewId;
        bots.AddComponent<kx_AICovertPointManager>();
        bots.AddComponent<kx_AIMananger>();
        var pool = new SceneObject("ObjectPool").AddComponent<kx_ObjectPooling>();
        // Each effect's name serves as both the pool key and the template name, so it has to match
        // a name registered by MatchTemplates.
        pool.RegistreOnStart = MatchTemplates.PooledEffects.Select(e => new kx_ObjectPooling.PreRegister(e.name, e.name, e.count)).ToArray();

        var ui = new SceneObject("Interface");
        ui.AddComponent<MatchHud>();
        ui.AddComponent<kx_CountDownUI>();
        ui.AddComponent<MatchHudView>();
        ui.AddComponent<HealthHudView>();
        ui.AddComponent<WeaponHudView>();
        ui.AddComponent<kx_UCrosshair>();
        ui.AddComponent<kx_DamageIndicator>();
        ui.AddComponent<PickupPromptView>();
        // Decided once, while the scene is built; a later change of IsActive does not add or
        // remove the view.
        if (PlayerCharacter.kx_TouchHelper.IsActive) ui.AddComponent<TouchLayoutView>();
        MatchInterface.Build(ui, clockObject);

        var modes = new SceneObject("GameModes");
        // Every GameMode value gets a marker and a view. TryAdd's result is ignored, so a mode
        // with no registered logic just keeps a marker without any.
        foreach (GameMode mode in Enum.GetValues<GameMode>())
        {
            var marker = new SceneObject($"Mode_{mode}");
            marker.Transform.SetParent(modes.Transform, false);
            marker.AddComponent<kx_GameModeObject>().m_GameMode = mode;
            marker.AddComponent<NetworkView>().ViewId = FirstModeViewId + (int)mode;
            MatchModeLogics.TryAdd(mode, marker);
        }
        return manager;
    }

    /// <summary>
    /// Only the yaw of a marker is used, so markers stay upright. The scale sits on the returned
    /// object itself, and colliders or children added to it are scaled too.
    /// </summary>
    private static SceneObject Marker(SceneObject parent, string name, MapMarker at, Mesh mesh, Vector3 scale, Color colour)
    {
        var marker = MatchTemplates.Shape(name, mesh, scale, colour);
        marker.Transform.SetParent(parent.Transform, false);
        marker.Transform.Position = at.Position;
        marker.Transform.Rotation = Rotation.Euler(0, at.Yaw, 0);
        return marker;
    }

    /// <summary>A trigger box standing on the marker, its floor drawn as a flat patch.</summary>
    private static SceneObject HazardVolume(SceneObject parent, string name, MapMarker at, Vector3 size, Color colour)
    {
        // This object keeps its scale at one, so the trigger size is in world units; the stretched
        // floor is a separate child.
        var volume = new SceneObject(name);
        volume.Transform.SetParent(parent.Transform, false);
        volume.Transform.Position = at.Position;
        volume.Transform.Rotation = Rotation.Euler(0, at.Yaw, 0);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.Size = size;
        // Raised by half the height so the box rests on the marker: a height of 4 gives a centre
        // at 2 and a span from 0 to 4.
        trigger.Center = new Vector3(0, size.Y / 2, 0);
        trigger.IsTrigger = true;
        var floor = MatchTemplates.Shape(name + "_Floor", Primitives.Cube, size with { Y = 0.04f }, colour, unlit: true);
        floor.Transform.SetParent(volume.Transform, false);
        // Half the 0.04 thickness, which puts the underside of the patch level with the marker.
        floor.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        return volume;
    }

    /// <summary>
    /// Any value besides the two teams falls through to light grey.
    /// </summary>
    private static Color TeamColour(Team team) => team switch
    {
        Team.Team1 => Team.Team1.GetTeamColor(),
        Team.Team2 => Team.Team2.GetTeamColor(),
        _ => new Color(0.9f, 0.9f, 0.9f),
    };
}

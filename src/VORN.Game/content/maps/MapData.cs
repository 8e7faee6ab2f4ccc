using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Game.Combat;
using VORN.Game.Match;

namespace VORN.Game.Content.Maps;

/// <summary>A map as data: its static geometry and every marker a match needs, read from content/maps/NAME.json.</summary>
public sealed class MapData
{
    public string Name = "";
    public string DisplayName = "";
    public Dictionary<string, MapMaterial> Materials = [];
    public List<MapShape> Geometry = [];
    public List<MapSpawn> SpawnPoints = [];
    public List<MapTeamMarker> FlagBases = [];
    public List<MapZone> CaptureZones = [];
    public List<MapZone> BombZones = [];
    public MapMarker? BombStart;
    public List<MapLadder> Ladders = [];
    public List<MapJumpPad> JumpPads = [];
    public List<MapKit> Kits = [];
    public List<MapPickup> Pickups = [];
    public List<MapCoverPoint> CoverPoints = [];
    public List<MapDamageArea> DamageAreas = [];
    public List<MapDeathZone> DeathZones = [];
    public MapCamera OverviewCamera = new();
    public MapLighting Lighting = new();
    public MapFog Fog = new();
}

public sealed class MapMaterial
{
    public Color Color = Color.Gray;
    public bool Unlit;
}

public enum MapShapeKind { Box, Cylinder, Sphere }

/// <summary>A static solid: a box (size is its full extent), a cylinder or a sphere, with a material by name.</summary>
public sealed class MapShape
{
    public string Name = "Block";
    public MapShapeKind Shape = MapShapeKind.Box;
    public Vector3 Position;
    public Vector3 Size = Vector3.One;
    /// <summary>Euler angles in degrees (pitch, yaw, roll).</summary>
    public Vector3 Rotation;
    public string Material = "";
}

public class MapMarker
{
    public Vector3 Position;
    /// <summary>Heading in degrees about the up axis.</summary>
    public float Yaw;
}

public sealed class MapSpawn : MapMarker
{
    public Team Team = Team.All;
    public float Spread = 3f;
}

public sealed class MapTeamMarker : MapMarker
{
    public Team Team = Team.Team1;
}

public sealed class MapZone : MapMarker
{
    public string Name = "";
    public Vector3 Size = new(4, 3, 4);
}

public sealed class MapLadder : MapMarker
{
    public float Height = 4f;
}

public sealed class MapJumpPad : MapMarker
{
    public Vector3 Force = new(0, 12, 0);
}

public enum KitKind { Medical, Ammo }

public sealed class MapKit : MapMarker
{
    public KitKind Kind = KitKind.Medical;
}

/// <summary>A place where bots take cover; some ask the bot to crouch there.</summary>
public sealed class MapCoverPoint : MapMarker
{
    public bool Crouch;
}

public sealed class MapPickup : MapMarker
{
    public string Weapon = "";
}

/// <summary>A volume that hurts whoever stands in it: once on entry, or every second while inside. Its position is the floor's centre.</summary>
public sealed class MapDamageArea : MapMarker
{
    public Vector3 Size = new(3, 2, 3);
    public DamageAreaType Type = DamageAreaType.Repeting;
    public int Damage = 5;
}

/// <summary>An out-of-bounds volume: a player who stays in it for <see cref="TimeToDeath"/> seconds dies. Its position is the floor's centre.</summary>
public sealed class MapDeathZone : MapMarker
{
    public Vector3 Size = new(4, 3, 4);
    public int TimeToDeath = 5;
}

public sealed class MapCamera
{
    public Vector3 Position = new(0, 30, -30);
    public Vector3 LookAt = Vector3.Zero;
    public float FieldOfView = 60f;
}

public sealed class MapLighting
{
    /// <summary>Euler angles of the sun in degrees (pitch, yaw, roll).</summary>
    public Vector3 SunRotation = new(50, 35, 0);
    public Color SunColor = new(1f, 0.95f, 0.85f);
    public float SunIntensity = 1f;
    public Color AmbientSky = new(0.45f, 0.5f, 0.6f);
    public Color AmbientGround = new(0.25f, 0.22f, 0.2f);
    /// <summary>The sky overhead; without one it is a deeper blue over the fog colour at the horizon.</summary>
    public Color? SkyZenith;

    public static Color ZenithOver(Color horizon) => new(horizon.R * 0.45f, horizon.G * 0.6f, MathF.Min(1f, horizon.B * 0.95f));
}

public sealed class MapFog
{
    public bool Enabled = true;
    public Color Color = new(0.6f, 0.65f, 0.7f);
    public float Start = 30f;
    public float End = 150f;
}

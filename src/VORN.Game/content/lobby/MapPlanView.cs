using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Content.Maps;
using VORN.Game.Match;

namespace VORN.Game.Content.Lobby;

/// <summary>
/// A map seen from above, drawn from the map's own geometry: every shape as a rectangle in its material's colour,
/// lighter the higher it stands, with the spawn points and the flag bases in their team colours, the bomb sites (by
/// name), the bomb's start place and the capture zones as rings. Maps are read once and kept.
/// </summary>
public sealed class MapPlanView : Behaviour
{
    private static readonly Dictionary<string, MapData?> Maps = new(StringComparer.Ordinal);
    private static readonly Color BombSiteColour = new(0.9f, 0.2f, 0.2f, 0.6f);
    private static readonly Color BombColour = new(0.1f, 0.1f, 0.1f);
    private readonly List<SceneObject> _pieces = [];

    /// <summary>The map shown; null when it could not be read.</summary>
    public MapData? Shown { get; private set; }

    public int PieceCount => _pieces.Count;

    public void Show(string sceneName)
    {
        foreach (var piece in _pieces) SceneObject.Destroy(piece);
        _pieces.Clear();
        if (!Maps.TryGetValue(sceneName, out MapData? map)) Maps[sceneName] = map = MapLoader.Load(sceneName);
        Shown = map;
        if (map is null || map.Geometry.Count == 0 || SceneObject.GetComponent<RectTransform>() is not { } area) return;

        Vector2 size = area.SizeDelta;
        float minX = map.Geometry.Min(s => s.Position.X - s.Size.X / 2f), maxX = map.Geometry.Max(s => s.Position.X + s.Size.X / 2f);
        float minZ = map.Geometry.Min(s => s.Position.Z - s.Size.Z / 2f), maxZ = map.Geometry.Max(s => s.Position.Z + s.Size.Z / 2f);
        float scale = MathF.Min(size.X / MathF.Max(1f, maxX - minX), size.Y / MathF.Max(1f, maxZ - minZ));
        var origin = new Vector2((size.X - (maxX - minX) * scale) / 2f, (size.Y - (maxZ - minZ) * scale) / 2f);
        Vector2 ToPlan(float x, float z) => origin + new Vector2((x - minX) * scale, (maxZ - z) * scale);

        float highest = MathF.Max(0.1f, map.Geometry.Max(Top));
        foreach (MapShape shape in map.Geometry.OrderBy(Top))
        {
            Color colour = map.Materials.TryGetValue(shape.Material, out var material) ? material.Color : Color.Gray;
            float light = 0.45f + 0.55f * Math.Clamp(Top(shape) / highest, 0f, 1f);
            Vector2 corner = ToPlan(shape.Position.X - shape.Size.X / 2f, shape.Position.Z + shape.Size.Z / 2f);
            var extent = new Vector2(MathF.Max(2f, shape.Size.X * scale), MathF.Max(2f, shape.Size.Z * scale));
            Piece(corner, extent, new Color(colour.R * light, colour.G * light, colour.B * light), shape.Shape == MapShapeKind.Box ? 1f : extent.X / 2f);
        }
        foreach (MapSpawn spawn in map.SpawnPoints)
            Piece(ToPlan(spawn.Position.X, spawn.Position.Z) - new Vector2(4f), new Vector2(8f), spawn.Team.GetTeamColor(1f), 4f);
        foreach (MapZone site in map.BombZones)
        {
            var extent = new Vector2(MathF.Max(8f, site.Size.X * scale), MathF.Max(8f, site.Size.Z * scale));
            var piece = Piece(ToPlan(site.Position.X - site.Size.X / 2f, site.Position.Z + site.Size.Z / 2f), extent, BombSiteColour, 2f);
            var name = UiFactory.Label(piece, site.Name, MathF.Min(16f, extent.Y), name: "Site Name");
            name.Alignment = TextAlign.MiddleCenter;
            name.Style = FontStyle.Bold;
            name.Color = Color.White;
            name.RectTransform.Stretch();
        }
        if (map.BombStart is { } bomb)
            Piece(ToPlan(bomb.Position.X, bomb.Position.Z) - new Vector2(3f), new Vector2(6f), BombColour, 1f);
        // A flag base: a square in its team's colour, ringed in white so it stands out from the round spawn marks.
        foreach (MapTeamMarker flag in map.FlagBases)
        {
            Image square = Piece(ToPlan(flag.Position.X, flag.Position.Z) - new Vector2(6f), new Vector2(12f), flag.Team.GetTeamColor(1f), 1f);
            square.OutlineWidth = 2f;
            square.OutlineColor = Color.White;
        }
        // The cover points' capture zones as rings, as the match draws them before anyone owns them.
        foreach (MapZone zone in map.CaptureZones)
        {
            float across = MathF.Max(6f, MathF.Min(zone.Size.X, zone.Size.Z) * scale);
            var ring = Piece(ToPlan(zone.Position.X, zone.Position.Z) - new Vector2(across / 2f), new Vector2(across), new Color(1f, 1f, 1f, 0.15f), across / 2f);
            ring.OutlineColor = Color.White;
            ring.OutlineWidth = 2f;
        }
    }

    private static float Top(MapShape shape) => shape.Position.Y + shape.Size.Y / 2f;

    private Image Piece(Vector2 corner, Vector2 extent, Color colour, float radius)
    {
        RectTransform rect = UiFactory.Element(this, "Plan Piece");
        rect.Place(Vector2.Zero, extent, corner, Vector2.Zero);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        _pieces.Add(rect.SceneObject);
        return image;
    }
}

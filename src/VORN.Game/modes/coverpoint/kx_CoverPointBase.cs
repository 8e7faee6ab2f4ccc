using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Game.Content.Maps;
using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>
/// One capture zone of the map: a round area standing on its marker. In a cover point match it tells the mode when
/// the local player's living character comes in or goes out, and draws its ring on the ground in the owner's colour
/// (white while nobody owns it) with the capture progress as an arc in the filling side's colour.
/// </summary>
public sealed class kx_CoverPointBase : Behaviour
{
    private const int Segments = 48;
    private const float RingWidth = 0.18f, ArcWidth = 0.3f, Lift = 0.04f;

    public int PointID;
    public readonly kx_CPBaseInfo info = new();
    public float Radius = 2.5f;
    public float Height = 3f;
    /// <summary>The local player's character is inside.</summary>
    public bool isLocalIn;
    /// <summary>The cover point logic, once the room plays that mode; without it the zone does nothing.</summary>
    public kx_CoverPoint? Mode;
    private MeshRenderer? _ring, _arc;
    private readonly Mesh?[] _arcs = new Mesh?[Segments + 1];
    private int _arcStep;

    /// <summary>The zone of the map's capture zone <paramref name="zone"/>, the <paramref name="id"/>th of the map, on its marker.</summary>
    public static kx_CoverPointBase Attach(SceneObject marker, int id, MapZone zone)
    {
        var point = marker.AddComponent<kx_CoverPointBase>();
        point.PointID = id;
        point.info.Name = zone.Name;
        point.info.Letter = zone.Name;
        point.Radius = MathF.Min(zone.Size.X, zone.Size.Z) / 2f;
        point.Height = zone.Size.Y;
        return point;
    }

    /// <summary>Within the ring and between the floor (a step below it) and the zone's height.</summary>
    public bool Contains(Vector3 position)
    {
        Vector3 centre = Transform.Position;
        float dx = position.X - centre.X, dz = position.Z - centre.Z;
        return dx * dx + dz * dz <= Radius * Radius && position.Y >= centre.Y - 0.5f && position.Y <= centre.Y + Height;
    }

    protected override void OnUpdate() => CheckLocalPlayer();

    /// <summary>Tells the mode when the local living character has come in or gone out since the last check.</summary>
    public void CheckLocalPlayer()
    {
        if (Mode is null) return;
        bool inside = kx_GameManager.isLocalAlive && kx_GameManager.Instance?.LocalPlayer is { } me && Contains(me.Transform.Position);
        if (inside == isLocalIn) return;
        isLocalIn = inside;
        if (inside) Mode.OnLocalPlayerEnterInPoint(this);
        else Mode.OnLocalPlayerExitPoint(this);
    }

    public static Color FloorColour(kx_CPBaseInfo point)
    {
        Color from = OwnerColour(point.TeamOwner), to = OwnerColour(point.FillingTeam);
        float t = Math.Clamp(point.Progress, 0f, 1f);
        return new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t);
    }

    public static Color OwnerColour(Team owner) => owner is Team.Team1 or Team.Team2 ? owner.GetTeamColor(1f) : Color.White;

    // The marker is scaled to the zone's extent, so the ring and the arc stand beside it, unscaled.
    private MeshRenderer Drawing(string name, Mesh mesh)
    {
        var holder = new SceneObject($"{SceneObject.Name}_{name}");
        holder.Transform.SetParent(Transform.Parent, false);
        holder.Transform.Position = Transform.Position + new Vector3(0f, Lift, 0f);
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name, Color.White, unlit: true);
        return renderer;
    }

    /// <summary>Shows the ring (the cover point match has begun) and keeps it in step with the point's owner and progress.</summary>
    protected override void OnLateUpdate()
    {
        if (Mode is null) return;
        _ring ??= Drawing("Ring", Band(Radius - RingWidth, Radius, 1f));
        _ring.Material.Color = OwnerColour(info.TeamOwner).WithAlpha(0.9f);
        // The zone's floor: the owner's colour turning to the filling side's as the bar fills.
        if (GetComponent<MeshRenderer>() is { } floor) floor.Material.Color = FloorColour(info).WithAlpha(0.2f);
        int step = (int)MathF.Round(Math.Clamp(info.Progress, 0f, 1f) * Segments);
        if (step == _arcStep) return;
        _arcStep = step;
        _arc ??= Drawing("Progress", Band(Radius - RingWidth - ArcWidth, Radius - RingWidth, 1f));
        _arc.SceneObject.SetActive(step > 0);
        if (step == 0) return;
        _arcs[step] ??= Band(Radius - RingWidth - ArcWidth, Radius - RingWidth, step / (float)Segments);
        _arc.Mesh = _arcs[step];
        _arc.Material.Color = OwnerColour(info.FillingTeam).WithAlpha(0.85f);
    }

    /// <summary>The ring's colour and the arc's share of the circle (0 while no bar fills), as drawn.</summary>
    public (Color ring, float arc) Drawn => (_ring?.Material.Color ?? Color.Clear, _arc is { SceneObject.ActiveSelf: true } ? _arcStep / (float)Segments : 0f);

    /// <summary>A flat band between two radii facing up, from straight ahead round for <paramref name="fraction"/> of the circle.</summary>
    private static Mesh Band(float inner, float outer, float fraction)
    {
        var mesh = new MeshBuilder();
        int count = Math.Max(1, (int)MathF.Ceiling(Segments * fraction));
        float step = MathF.Tau * fraction / count;
        for (int i = 0; i < count; i++)
        {
            Vector3 a = Direction(i * step), b = Direction((i + 1) * step);
            mesh.AddQuad(a * outer, b * outer, b * inner, a * inner);
        }
        return mesh.Build("CoverPointBand");
    }

    private static Vector3 Direction(float angle) => new(MathF.Sin(angle), 0f, MathF.Cos(angle));
}

using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Modes;

/// <summary>
/// One team's flag in the scene: its model at the base, on the ground where it was dropped, or on the back of its
/// carrier. It draws what the mode's <see cref="FlagRecord"/> says; it decides nothing.
/// </summary>
public sealed class kx_FlagPoint : Behaviour
{
    private const float PoleHeight = 2f;

    public Team Team = Team.Team1;
    public FlagRecord? Record;

    /// <summary>Where the carrier was last seen, so a carrier who vanishes leaves the flag at his last place.</summary>
    public Vector3? LastCarrierPosition { get; private set; }

    /// <summary>The carrier's character on this client; null while nobody carries the flag or his body is not here.</summary>
    public Transform? CarrierBody { get; private set; }

    /// <summary>A flag of <paramref name="team"/> at <paramref name="home"/>: a pole with a cloth in the team colour.</summary>
    public static kx_FlagPoint Build(Transform parent, Team team, Vector3 home)
    {
        var root = new SceneObject($"Flag_{team}");
        root.Transform.SetParent(parent, false);
        root.Transform.Position = home;
        Part(root, "Pole", Primitives.UnitCylinder, new Vector3(0.06f, PoleHeight / 2f, 0.06f), new Vector3(0f, PoleHeight / 2f, 0f), new Color(0.85f, 0.85f, 0.85f), unlit: false);
        // Unlit, so the team's colour reads from every side and in the shade.
        Part(root, "Cloth", Primitives.Cube, new Vector3(0.05f, 0.55f, 0.9f), new Vector3(0f, PoleHeight - 0.35f, 0.45f), team.GetTeamColor(1f), unlit: true);
        var flag = root.AddComponent<kx_FlagPoint>();
        flag.Team = team;
        return flag;
    }

    private static void Part(SceneObject root, string name, Mesh mesh, Vector3 scale, Vector3 at, Color colour, bool unlit)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material($"Flag_{name}", colour, unlit);
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>Puts the model where the record says: with its carrier while carried, else where it lies.</summary>
    public void Follow()
    {
        if (Record is not { } record) return;
        if (!record.IsCarried)
        {
            CarrierBody = null;
            LastCarrierPosition = null;
            Transform.Position = record.Position;
            Transform.Rotation = Quaternion.Identity;
            return;
        }
        CarrierBody = FindCarrier(record.Carrier);
        if (CarrierBody is not { } body) return;
        LastCarrierPosition = Feet(body);
        var mount = body.SceneObject.GetComponent<kx_PlayerSettings>()?.FlagPosition ?? body;
        Transform.Position = mount.Position;
        Transform.Rotation = body.Rotation;
    }

    /// <summary>The bottom of a character's body, where a flag it drops stands.</summary>
    public static Vector3 Feet(Transform body) =>
        body.SceneObject.GetComponent<CharacterBody>() is { } capsule
            ? body.Position + capsule.Center - new Vector3(0f, capsule.Height / 2f, 0f)
            : body.Position;

    private static Transform? FindCarrier(int actor)
    {
        var manager = kx_GameManager.Instance;
        if (GameNetwork.LocalPlayer is { } local && local.ActorNumber == actor)
            return kx_GameManager.isLocalAlive ? manager?.LocalPlayer?.Transform : null;
        return GameNetwork.Room?.GetPlayer(actor) is { } player ? manager?.FindActor(player) : null;
    }
}

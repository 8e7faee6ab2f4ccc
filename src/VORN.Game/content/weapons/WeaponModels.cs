using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Models;
using VORN.Game.Progression;

namespace VORN.Game.Content.Weapons;

/// <summary>
/// The mesh of each registry weapon, made from the engine's weapon shapes (the grip at the origin, the barrel along
/// +Z) and where its muzzle is. Built once per weapon name.
/// </summary>
public static class WeaponModels
{
    /// <param name="Held">Where the shape sits from the grip: a grenade rests on the fist instead of inside it.</param>
    private sealed record Shape(Func<Mesh> Build, Vector3 Muzzle, Vector3 Held = default);

    private static readonly Shape Carbine = new(WeaponMeshes.Rifle, new Vector3(0f, 0.07f, 0.62f));
    private static readonly Shape Kalashnikov = new(WeaponMeshes.Kalashnikov, new Vector3(0f, 0.06f, 0.68f));
    private static readonly Shape Submachine = new(WeaponMeshes.Submachine, new Vector3(0f, 0.065f, 0.4f));
    private static readonly Shape Bullpup = new(WeaponMeshes.Bullpup, new Vector3(0f, 0.07f, 0.52f));
    private static readonly Shape Sniper = new(WeaponMeshes.Sniper, new Vector3(0f, 0.075f, 1.04f));
    private static readonly Shape Shotgun = new(WeaponMeshes.Shotgun, new Vector3(0f, 0.08f, 0.78f));
    private static readonly Shape Pistol = new(WeaponMeshes.Pistol, new Vector3(0f, 0.06f, 0.155f));
    private static readonly Shape Knife = new(WeaponMeshes.Knife, new Vector3(0f, 0f, 0.2f));
    private static readonly Vector3 OnTheFist = new(0f, 0.1f, 0.03f);
    private static readonly Shape Frag = new(WeaponMeshes.Grenade, new Vector3(0f, 0.15f, 0.05f), OnTheFist);
    private static readonly Shape Bottle = new(WeaponMeshes.Bottle, new Vector3(0f, 0.15f, 0.05f), OnTheFist);
    private static readonly Shape Canister = new(WeaponMeshes.SmokeCanister, new Vector3(0f, 0.15f, 0.05f), OnTheFist);
    private static readonly Dictionary<string, Mesh> Cache = [];

    public static Mesh For(kx_GunInfo info)
    {
        if (Cache.TryGetValue(info.Name, out var mesh)) return mesh;
        var shape = ShapeOf(info);
        mesh = shape.Build();
        if (shape.Held != Vector3.Zero)
        {
            var placed = new MeshBuilder();
            placed.Append(mesh, Matrix4x4.CreateTranslation(shape.Held));
            mesh = placed.Build(mesh.Name);
        }
        Cache[info.Name] = mesh;
        return mesh;
    }

    /// <summary>The muzzle in the model's space.</summary>
    public static Vector3 Muzzle(kx_GunInfo info) => ShapeOf(info).Muzzle;

    /// <summary>The thrown grenade's mesh for a projectile template (a frag, a fire bomb or a smoke grenade).</summary>
    public static Mesh Thrown(string template) => template switch
    {
        GrenadeTemplates.Molotov => WeaponMeshes.Bottle(),
        GrenadeTemplates.Smoke => WeaponMeshes.SmokeCanister(),
        _ => WeaponMeshes.Grenade(),
    };

    // Machine guns by weight: the light ones are submachine guns, the heavy ones the wooden assault rifle.
    private static Shape ShapeOf(kx_GunInfo info) => info.Type switch
    {
        GunType.Machinegun when info.Weight <= 2 => Submachine,
        GunType.Machinegun when info.Weight >= 4 => Kalashnikov,
        GunType.Burst => Bullpup,
        GunType.Sniper => Sniper,
        GunType.Shotgun => Shotgun,
        GunType.Pistol => Pistol,
        GunType.Knife => Knife,
        GunType.Grenade => GrenadeTemplates.ThrownBy(info.Name) switch
        {
            GrenadeTemplates.Molotov => Bottle,
            GrenadeTemplates.Smoke => Canister,
            _ => Frag,
        },
        _ => Carbine,
    };
}

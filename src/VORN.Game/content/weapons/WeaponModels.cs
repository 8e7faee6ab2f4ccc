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
    private static readonly Dictionary<string, Mesh> Cache = [];
    private static readonly Color ScopeColour = new(0.1f, 0.1f, 0.11f);
    private static readonly Color WarmTint = new(1.25f, 1.05f, 0.85f);
    private static readonly Color SandTint = new(1.5f, 1.35f, 1.05f);

    public static Mesh For(kx_GunInfo info)
    {
        if (Cache.TryGetValue(info.Name, out var mesh)) return mesh;
        mesh = Build(info);
        Cache[info.Name] = mesh;
        return mesh;
    }

    /// <summary>The muzzle in the model's space.</summary>
    public static Vector3 Muzzle(kx_GunInfo info) => info.Type switch
    {
        GunType.Pistol => new Vector3(0f, 0.06f, 0.16f),
        GunType.Shotgun => new Vector3(0f, 0.075f, 0.78f),
        GunType.Sniper => new Vector3(0f, 0.07f, 1.04f),
        GunType.Knife => new Vector3(0f, 0f, 0.19f),
        GunType.Grenade => new Vector3(0f, 0.05f, 0.05f),
        _ when IsCompact(info) => new Vector3(0f, 0.07f, 0.58f),
        _ => new Vector3(0f, 0.07f, 0.8f),
    };

    private static bool IsCompact(kx_GunInfo info) => info.Type == GunType.Machinegun && info.Weight <= 2;

    private static Mesh Build(kx_GunInfo info)
    {
        switch (info.Type)
        {
            case GunType.Shotgun: return WeaponMeshes.Shotgun();
            case GunType.Pistol: return WeaponMeshes.Pistol();
            case GunType.Knife: return WeaponMeshes.Knife();
            case GunType.Grenade: return WeaponMeshes.Grenade();
        }
        var b = new MeshBuilder();
        switch (info.Type)
        {
            case GunType.Sniper:
                b.Append(WeaponMeshes.Rifle(), Matrix4x4.CreateScale(1f, 1f, 1.3f), SandTint);
                b.Append(Primitives.UnitCylinder, Matrix4x4.CreateScale(0.045f, 0.13f, 0.045f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(0f, 0.17f, 0.16f), ScopeColour);
                break;
            case GunType.Burst:
                b.Append(WeaponMeshes.Rifle(), Matrix4x4.Identity, SandTint);
                break;
            default:
                b.Append(WeaponMeshes.Rifle(), IsCompact(info) ? Matrix4x4.CreateScale(1f, 0.95f, 0.72f) : Matrix4x4.Identity,
                    info.Weight >= 4 ? WarmTint : null);
                break;
        }
        return b.Build(info.Name);
    }
}

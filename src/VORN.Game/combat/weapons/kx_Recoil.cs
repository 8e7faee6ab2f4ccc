using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;

namespace VORN.Game.Combat;

/// <summary>
/// The camera pitches up while the held weapon fires and settles back when it stops. It turns a pivot put between
/// the camera rig and its parent, so the look input keeps its own rotation.
/// </summary>
public sealed class kx_Recoil : Behaviour
{
    public float MaxRecoil = 5f;
    public float RecoilSpeed = 2f;
    /// <summary>Current recoil in degrees.</summary>
    public float Recoil;
    public Vector3 RecoilRot;
    public Transform? Pivot;
    public kx_GunManager? GunManager;

    protected override void OnStart()
    {
        if (Transform.Parent is not { } parent) return;
        var pivot = new SceneObject("Recoil");
        pivot.Transform.SetParent(parent, false);
        pivot.Transform.LocalPosition = Transform.LocalPosition;
        pivot.Transform.LocalRotation = Transform.LocalRotation;
        Transform.SetParent(pivot.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Pivot = pivot.Transform;
        RecoilRot = Rotation.ToEuler(pivot.Transform.LocalRotation);
    }

    /// <summary>A shot's kick: more recoil up to the maximum, and the weapon's recovery speed.</summary>
    public void AddRecoil(float amount, float speed)
    {
        Recoil = Math.Clamp(Recoil + amount, 0f, MaxRecoil);
        RecoilSpeed = speed;
    }

    protected override void OnUpdate()
    {
        if (Pivot is null) return;
        bool firing = GunManager?.CurrentGun is { isFiring: true };
        var rest = Rotation.Euler(RecoilRot);
        var target = firing ? rest * Rotation.Euler(-Recoil, 0f, 0f) : rest;
        Pivot.LocalRotation = Quaternion.Slerp(Pivot.LocalRotation, target, MathX.Clamp01(Time.Delta * RecoilSpeed));
        if (!firing) Recoil = MathF.Max(0f, -Rotation.ToEuler(Quaternion.Inverse(rest) * Pivot.LocalRotation).X);
    }
}

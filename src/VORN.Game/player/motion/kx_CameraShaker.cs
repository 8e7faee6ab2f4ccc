using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// The local player's camera shakes on the camera-shake event (shots, hits, explosions): noise-based offsets of the
/// camera's local position that fade out, none when the player turned camera motion off.
/// </summary>
public sealed class kx_CameraShaker : Behaviour
{
    public CameraShakes Shakes { get; } = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_EventHandler.onLocalPlayerShake += AddShake;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_EventHandler.onLocalPlayerShake -= AddShake;
        Shakes.Clear();
        Transform.LocalPosition = Vector3.Zero;
    }

    public void AddShake(ShakerPresent present, string key, float influence)
    {
        if (GameSettings.Read(GameSettings.CameraMotion)) Shakes.AddShake(present, key, influence);
    }

    protected override void OnLateUpdate()
    {
        if (Shakes.Count == 0) return;
        Vector2 offset = Shakes.Step(Time.Delta, Time.Elapsed);
        Transform.LocalPosition = new Vector3(offset.X, offset.Y, 0f);
    }
}

using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Presentation;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// On the local player's first-person pivot (arms and weapons): bobs it with the stride and plays the footsteps at
/// the stride's crests. With camera motion turned off the weapon stays still; the steps still sound. The camera root
/// is the look's, so the bob does not roll it.
/// </summary>
public sealed class kx_WeaponBob : Behaviour
{
    public WeaponBobMotion Motion { get; } = new();
    public kx_FirstPersonController? Controller;

    private Vector3 _midpoint;
    private Quaternion _restRotation;
    private BobPose _pose;

    /// <summary>Footsteps this bob has played (headless clients report it).</summary>
    public int Footsteps { get; private set; }

    protected override void OnStart()
    {
        Controller ??= GetComponentInParent<kx_FirstPersonController>();
        _midpoint = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    protected override void OnFixedUpdate()
    {
        if (Controller is null) return;
        Motion.Intensitity = kx_GunManager.Local?.CurrentGun?.isAiming == true ? 0.01f : 1f;
        _pose = Motion.Step(new BobInput(Controller.VelocityMagnitude, Controller.State == PlayerState.Running, Controller.isGrounded,
            Controller.State == PlayerState.Jumping, !Input.CursorLocked));
        if (!_pose.Footstep) return;
        Footsteps++;
        Controller.PlayFootStepAudio();
    }

    protected override void OnLateUpdate()
    {
        bool still = !GameSettings.Read(GameSettings.CameraMotion);
        float t = Math.Min(Time.Delta * _pose.Lerp, 1f);
        Vector3 target = still ? _midpoint : _midpoint + _pose.Offset;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, t);
        Quaternion angles = still ? _restRotation : _restRotation * Rotation.Euler(_pose.Euler);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, angles, t);
    }
}

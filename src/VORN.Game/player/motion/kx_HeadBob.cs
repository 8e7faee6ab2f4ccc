using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;
using VORN.Game.Presentation;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// On the local player's first-person holder (view and arms together): bobs it with the stride, dips it with the
/// controller's landing bob and the landing spring. With camera motion turned off the view stays at rest.
/// </summary>
public sealed class kx_HeadBob : Behaviour
{
    public HeadBobMotion Motion { get; } = new();
    public kx_FirstPersonController? Controller;

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private HeadPose _pose;

    protected override void OnStart()
    {
        Controller ??= GetComponentInParent<kx_FirstPersonController>();
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    protected override void OnFixedUpdate()
    {
        if (Controller is null) return;
        Vector3 velocity = Controller.Velocity;
        float flat = new Vector2(velocity.X, velocity.Z).Length();
        _pose = Motion.Step(new HeadBobInput(flat, velocity.Y, Controller.State == PlayerState.Running, Controller.isGrounded), Time.Delta);
    }

    protected override void OnLateUpdate()
    {
        if (Controller is null) return;
        if (!GameSettings.Read(GameSettings.CameraMotion))
        {
            Transform.LocalPosition = _restPosition;
            Transform.LocalRotation = _restRotation;
            return;
        }
        Transform.LocalPosition = _restPosition + _pose.Offset - new Vector3(0f, Controller.m_JumpBob.Offset(), 0f);
        Transform.LocalRotation = _restRotation * Rotation.Euler(_pose.Euler);
    }
}

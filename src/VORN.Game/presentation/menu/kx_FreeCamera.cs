/*
 * Flies a camera by adding pointer movement to two angles, rebuilding the local rotation from them
 * on each update and then moving along the axes of that new rotation. Enabling the component
 * switches on the camera beside it and disabling switches it off; the angles outlast both until
 * ResetView clears them.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>The free-flying camera of the spectator view: pointer to look, movement keys to fly, Q and E to climb and sink.</summary>
public sealed class kx_SpectatorCamera : kx_ManagedBehaviour
{
    public float cameraSensitivity = 90f;
    public float climbSpeed = 4f;
    public float normalMoveSpeed = 10f;
    public float slowMoveFactor = 0.25f;
    public float fastMoveFactor = 3f;
    public float rotationX, rotationY;

    public void ResetView()
    {
        // The angles are cleared with the rotation, because the next update rebuilds the rotation
        // from them and would bring the old view back.
        rotationX = rotationY = 0f;
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GetComponent<Camera>() is { } camera)
        {
            camera.Enabled = true;
            camera.Depth = 10f;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (GetComponent<Camera>() is { } camera) camera.Enabled = false;
    }

    public override void OnManagedUpdate()
    {
        float dt = Time.Delta;
        rotationX += Input.GetAxis("Mouse X") * cameraSensitivity * dt;
        rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * cameraSensitivity * dt, -90f, 90f);
        // Yaw about the vertical, then pitch about the left axis (positive looks up).
        Transform.LocalRotation = Rotation.Euler(-rotationY, rotationX, 0f);
        // Shift wins when Control is held too; with the default fields one full axis moves at 30,
        // 2.5 or 10 units per second.
        float factor = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? fastMoveFactor
            : Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ? slowMoveFactor : 1f;
        Vector3 move = Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal");
        Transform.Position += move * normalMoveSpeed * factor * dt;
        // Climbing follows the camera's own up axis, so it tilts with the pitch, and it ignores
        // the speed factor.
        if (Input.GetKey(KeyCode.Q)) Transform.Position += Transform.Up * climbSpeed * dt;
        if (Input.GetKey(KeyCode.E)) Transform.Position -= Transform.Up * climbSpeed * dt;
        if (Input.GetKeyDown(KeyCode.Space)) Pointer.Show(true);
    }
}

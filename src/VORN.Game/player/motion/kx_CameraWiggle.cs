using System.Collections;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Presentation;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// On the local player's camera: it rolls a little into a sideways look (half as much while firing) and a small
/// impact nods it down for a moment. It stays level with camera motion turned off.
/// </summary>
public sealed class kx_CameraWiggle : Behaviour
{
    public float smooth = 4f;
    public float tiltAngle = 6f;
    public float m_time = 0.2f;
    public float DownAmount = 8f;

    /// <summary>The roll in degrees a frame's sideways look asks for.</summary>
    public static float Tilt(float mouseX, bool firing, float tiltAngle)
    {
        float tilt = Math.Clamp(-mouseX * tiltAngle, -tiltAngle, tiltAngle);
        return firing ? tilt * 0.5f : tilt;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_EventHandler.OnSmallImpact += OnSmallImpact;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_EventHandler.OnSmallImpact -= OnSmallImpact;
    }

    public void OnSmallImpact()
    {
        if (GameSettings.Read(GameSettings.CameraMotion)) StartRoutine(Nod());
    }

    private IEnumerator Nod()
    {
        Quaternion from = Transform.LocalRotation;
        Quaternion to = from * Rotation.Euler(DownAmount, 0f, 0f);
        for (float t = 0f; t < m_time; t += Time.Delta)
        {
            Transform.LocalRotation = Quaternion.Slerp(from, to, t / m_time);
            yield return null;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!GameSettings.Read(GameSettings.CameraMotion))
        {
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        if (!Input.CursorLocked) return;
        float tilt = Tilt(Input.GetAxis("Mouse X"), Input.GetMouseButton(MouseButton.Left), tiltAngle);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Rotation.Euler(0f, 0f, tilt), Math.Min(Time.Delta * smooth, 1f));
    }
}

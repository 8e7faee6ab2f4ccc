using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// Turns the view: yaw turns the character, pitch turns the head, the pitch held within
/// [<see cref="MinimumX"/>, <see cref="MaximumX"/>]. Sensitivities and inversion come from the in-match settings.
/// </summary>
public sealed class MouseLook
{
    public float XSensitivity = 5f;
    public float YSensitivity = 5f;
    public float AimSensitivity = 2f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool smooth;
    public float smoothTime = 5f;
    public bool InvertVertical;
    public bool InvertHorizontal;
    /// <summary>Set by the weapon manager: while true the aim sensitivity applies.</summary>
    public Func<bool>? IsAiming;

    private Quaternion _characterTarget = Quaternion.Identity;
    private Quaternion _headTarget = Quaternion.Identity;

    public void Init(Transform character, Transform head)
    {
        _characterTarget = character.LocalRotation;
        _headTarget = head.LocalRotation;
        RefreshSettings();
    }

    /// <summary>Reads the sensitivities and inversion flags the settings menu stores.</summary>
    public void RefreshSettings()
    {
        var defaults = kx_GameData.Instance?.DefaultSettings ?? new DefaultSettingsData();
        XSensitivity = YSensitivity = Preferences.GetFloat(PropertiesKeys.Sensitivity, defaults.DefaultSensitivity);
        AimSensitivity = Preferences.GetFloat(PropertiesKeys.SensitivityAim, defaults.DefaultSensitivityAim);
        InvertVertical = Preferences.GetInt(PropertiesKeys.InvertVertical) == 1;
        InvertHorizontal = Preferences.GetInt(PropertiesKeys.InvertHorizontal) == 1;
    }

    /// <summary>One frame of look from the mouse axes.</summary>
    public void LookRotation(Transform character, Transform head) =>
        LookRotation(character, head, Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Engine.Timing.Time.Delta);

    public void LookRotation(Transform character, Transform head, float yawInput, float pitchInput, float deltaTime)
    {
        bool aiming = IsAiming?.Invoke() == true;
        float yaw = yawInput * (aiming ? AimSensitivity : XSensitivity) * (InvertHorizontal ? -1f : 1f);
        float pitch = pitchInput * (aiming ? AimSensitivity : YSensitivity) * (InvertVertical ? -1f : 1f);
        _characterTarget *= Rotation.Euler(0f, yaw, 0f);
        // Moving the mouse up looks up, which is a negative pitch.
        _headTarget *= Rotation.Euler(-pitch, 0f, 0f);
        if (clampVerticalRotation) _headTarget = ClampRotationAroundXAxis(_headTarget, MinimumX, MaximumX);
        if (smooth)
        {
            float t = MathX.Clamp01(smoothTime * deltaTime);
            character.LocalRotation = Quaternion.Slerp(character.LocalRotation, _characterTarget, t);
            head.LocalRotation = Quaternion.Slerp(head.LocalRotation, _headTarget, t);
        }
        else
        {
            character.LocalRotation = _characterTarget;
            head.LocalRotation = _headTarget;
        }
    }

    /// <summary>Holds a pitch-only rotation within the limits, measured through the half-angle tangent of its x part.</summary>
    public static Quaternion ClampRotationAroundXAxis(Quaternion q, float minimum, float maximum)
    {
        if (q.W == 0f) return q;
        q = new Quaternion(q.X / q.W, q.Y / q.W, q.Z / q.W, 1f);
        float angle = 2f * MathX.Rad2Deg * MathF.Atan(q.X);
        angle = Math.Clamp(angle, minimum, maximum);
        q.X = MathF.Tan(0.5f * MathX.Deg2Rad * angle);
        return Quaternion.Normalize(q);
    }
}

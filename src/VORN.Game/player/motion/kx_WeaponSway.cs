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
/// On the local player's first-person pivot: the arms and weapon lag a little behind the look, and a small impact (a
/// landing, a close blast) knocks them down and aside for a moment. Nothing moves with camera motion turned off.
/// </summary>
public sealed class kx_WeaponSway : Behaviour
{
    public float maxAmount = 0.05f;
    public float MovementAmount = 2f;
    public float Smoothness = 3f;
    public float m_time = 0.2f;
    public float m_ReturnSpeed = 5f;
    public float SliderAmount = 12f;
    public float DownAmount = 13f;
    public float Amount = 2f;

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private readonly Random _random = new();

    /// <summary>The lag for one frame of look input: against the look, at most <paramref name="most"/> each way.</summary>
    public static Vector3 Offset(float mouseX, float mouseY, float delta, float amount, float most) =>
        new(Math.Clamp(-mouseX * delta * amount, -most, most), Math.Clamp(-mouseY * delta * amount, -most, most), 0f);

    public void ResetSettings() => Amount = MovementAmount;

    protected override void OnWake()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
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
        if (GameSettings.Read(GameSettings.CameraMotion)) StartRoutine(Kick());
    }

    private IEnumerator Kick()
    {
        Quaternion from = Transform.LocalRotation;
        Quaternion to = from * Rotation.Euler(DownAmount, (_random.NextSingle() * 2f - 1f) * SliderAmount, 0f);
        for (float t = 0f; t < m_time; t += Time.Delta)
        {
            Transform.LocalRotation = Quaternion.Slerp(from, to, t / m_time);
            yield return null;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!Input.CursorLocked) return;
        float delta = Time.Delta;
        bool still = !GameSettings.Read(GameSettings.CameraMotion);
        Vector3 lag = still ? Vector3.Zero : Offset(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), delta, Amount, maxAmount);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, _restPosition + lag, Math.Min(delta * Smoothness, 1f));
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, _restRotation, Math.Min(delta * m_ReturnSpeed, 1f));
    }
}

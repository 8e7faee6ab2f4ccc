using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// The hub of the touch layer: the buttons' events the gameplay subscribes to, the held fire and aim state of the
/// touch weapon controls, and the fingers that rest on controls (or landed while a menu was up), which never turn the
/// view until they lift.
/// </summary>
public sealed class kx_TouchHelper
{
    private static kx_TouchHelper? _instance;

    /// <summary>The match's touch layer; a new match scene makes a new one (<see cref="Begin"/>).</summary>
    public static kx_TouchHelper Instance => _instance ??= new kx_TouchHelper();

    /// <summary>True while the touch layer is in use (the client was started with touch controls).</summary>
    public static bool IsActive { get; set; }

    /// <summary>Forgets the fingers and the held controls of the last match.</summary>
    public static kx_TouchHelper Begin() => _instance = new kx_TouchHelper();

    /// <summary>True while the touch fire control is held.</summary>
    public bool FireDown;
    /// <summary>The touch aim toggle.</summary>
    public bool isAim;
    /// <summary>True while the touch plant/defuse control is held.</summary>
    public bool PlantDown;
    public readonly kx_Joystick Joystick = new();
    public readonly kx_TouchPad Pad = new();
    /// <summary>Pointer ids of the fingers that rest on controls.</summary>
    public readonly List<int> ActiveIgnoreTouches = [];
    /// <summary>Fingers that landed while a menu held the screen: ignored until they lift.</summary>
    private readonly HashSet<int> _swallowed = [];
    private readonly List<int> _usable = [];

    /// <summary>The finger that drives the look; −1 for none.</summary>
    public int m_Touch { get; private set; } = -1;

    public static event Action? OnFireClick, OnReload, OnCrouch, OnJump, OnKit, OnPause, OnSwitchWeapon, OnGrenade;

    public void OnFireClicked() => OnFireClick?.Invoke();
    public void OnReloadClicked() => OnReload?.Invoke();
    public void OnCrouchClicked() => OnCrouch?.Invoke();
    public void OnJumpClicked() => OnJump?.Invoke();
    public void OnKitClicked() => OnKit?.Invoke();
    public void OnPauseClick() => OnPause?.Invoke();
    public void OnSwitchWeaponClicked() => OnSwitchWeapon?.Invoke();
    public void OnGrenadeClicked() => OnGrenade?.Invoke();
    public void SetAim() => isAim = !isAim;

    /// <summary>A finger pressed a control.</summary>
    public void Ignore(int pointerId)
    {
        if (ActiveIgnoreTouches.Contains(pointerId)) Log.Warning($"Touch {pointerId} is already in the list of active touches to ignore!");
        else ActiveIgnoreTouches.Add(pointerId);
    }

    /// <summary>A finger that pressed a control lifted.</summary>
    public void StopIgnoring(int pointerId)
    {
        if (!ActiveIgnoreTouches.Remove(pointerId)) Log.Warning($"Touch {pointerId} is not in the list of active touches to ignore!");
    }

    /// <summary>
    /// Every finger on the screen now is taken by the menu over the match: none of them reaches the controls or the look,
    /// and the held controls let go.
    /// </summary>
    public void Swallow(IReadOnlyList<Touch> touches)
    {
        foreach (var touch in touches) _swallowed.Add(touch.FingerId);
        FireDown = false;
        PlantDown = false;
    }

    public bool IsSwallowed(int pointerId) => _swallowed.Contains(pointerId);

    /// <summary>Fingers that lifted this frame are free again.</summary>
    public void Lifted(IReadOnlyList<Touch> touches)
    {
        foreach (var touch in touches)
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _swallowed.Remove(touch.FingerId);
    }

    /// <summary>
    /// The finger that drives the look: the one that already does while it is free, else the first free finger in
    /// touch order; −1 when no finger is free.
    /// </summary>
    public int GetUsableTouch(IReadOnlyList<Touch> touches)
    {
        _usable.Clear();
        foreach (var touch in touches)
            if (!ActiveIgnoreTouches.Contains(touch.FingerId) && !_swallowed.Contains(touch.FingerId)) _usable.Add(touch.FingerId);
        if (_usable.Count == 0) m_Touch = -1;
        else if (!_usable.Contains(m_Touch)) m_Touch = _usable[0];
        return m_Touch;
    }
}

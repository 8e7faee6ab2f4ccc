using System.Numerics;
using VORN.Engine.Devices;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The idle detector: warns a player who has given no input for the last 10 s before the registry's limit and then
/// takes him out of the room. Off when the registry does not detect idleness.
/// </summary>
public sealed class kx_AFK : kx_ManagedBehaviour
{
    private const float WarnBefore = 10f;

    public float lastInput;
    public Vector2 oldMousePosition;
    public bool Leaving;
    public bool Watching;
    public kx_UIReferences? UIReferences;
    public float AFKTimeLimit = 60f;

    protected override void OnWake()
    {
        base.OnWake();
        UIReferences = kx_UIReferences.Instance;
        lastInput = Time.Elapsed;
        var data = kx_GameData.Instance;
        AFKTimeLimit = data?.AFKTimeLimit ?? AFKTimeLimit;
        if (data?.DetectAFK != true) Enabled = false;
    }

    public override void OnManagedUpdate()
    {
        float now = Time.Elapsed;
        Vector2 pointer = Input.MousePosition;
        bool seen = kx_GameManager.Instance?.LocalPlayer is null || Input.AnyKey || Vector2.DistanceSquared(pointer, oldMousePosition) >= 1e-10f;
        if (seen)
        {
            lastInput = now;
            if (Watching) UIReferences?.HideAFKWarning();
            Watching = false;
        }
        else if (now - lastInput > AFKTimeLimit / 2f) Watching = true;
        oldMousePosition = pointer;
        float remaining = AFKTimeLimit - (now - lastInput);
        if (lastInput + AFKTimeLimit - WarnBefore < now && remaining >= 0f) UIReferences?.SetAFKCount(remaining);
        if (lastInput + AFKTimeLimit < now && !Leaving)
        {
            Pointer.Show(true);
            kx_NetworkEvents.Instance.hasAFKKick = true;
            LeaveMatch();
            Leaving = true;
        }
    }

    public void LeaveMatch() => kx_RoomMenu.LeaveOrGoToMenu();
}

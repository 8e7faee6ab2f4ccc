using VORN.Engine.Devices;

namespace VORN.Game.Presentation;

/// <summary>The mouse pointer in a match: free and shown over menus, locked and hidden while playing.</summary>
public static class Pointer
{
    public static void Show(bool show)
    {
        Input.CursorLocked = !show;
        Input.CursorVisible = show;
    }
}

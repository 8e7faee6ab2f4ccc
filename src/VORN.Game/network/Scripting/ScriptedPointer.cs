using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Game.Presentation;

namespace VORN.Game.Network.Scripting;

/// <summary>The pointer for the game: a free pointer (a panel left open) blocks firing and walking.</summary>
internal static class ScriptedPointer
{
    /// <summary>Closes a panel that holds the pointer, as a player would, and locks it; true when a panel was closed.</summary>
    public static bool Take(string toDo)
    {
        bool closed = false;
        if (kx_UIReferences.Instance?.PointerHolder is { } panel)
        {
            panel.SetActive(false);
            closed = true;
            Log.Info($"Script: closed the panel '{panel.Name}' to {toDo}.");
        }
        Input.CursorLocked = true;
        return closed;
    }
}

using System.Collections;
using System.Diagnostics;
using VORN.Game.Lobby;

namespace VORN.Game.Network.Scripting;

/// <summary>Opens a lobby window as its button does, once the lobby is up: no black or loading screen over it.</summary>
internal static class ScriptedLobbyWindows
{
    /// <summary>Waits until <paramref name="ready"/> holds with the window open, opening it again whenever the lobby moved elsewhere meanwhile.</summary>
    public static IEnumerator Open(string window, Func<bool> ready, string what, float timeout, Action<string> fail)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var lobby = kx_LobbyUI.Instance;
            bool up = lobby is { BlackScreen.SceneObject.ActiveSelf: false, LoadingScreen.SceneObject.ActiveSelf: false };
            if (up && lobby!.CurrentWindow != window) lobby.ChangeWindow(window);
            if (up && lobby!.CurrentWindow == window && ready()) yield break;
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"{what} did not show within {timeout} s (lobby: {(lobby is null ? "none" : $"window {lobby.CurrentWindow}, up {up}")})");
                yield break;
            }
            yield return null;
        }
    }
}

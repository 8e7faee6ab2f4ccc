using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The black overlay over the match: fades in before every return to the main menu (which loads only once the
/// account has finished its pending requests) and out when the match scene or a respawn becomes visible.
/// </summary>
public sealed class kx_BlackFade : Behaviour
{
    /// <summary>The overlay; its group's alpha is the opacity.</summary>
    public CanvasGroup? FinalFadeAlpha;
    private Routine? _running;

    public float Opacity => FinalFadeAlpha?.Alpha ?? 0f;
    public bool Shown => FinalFadeAlpha is { SceneObject.ActiveSelf: true };

    public void Run(bool fadein, bool goToLobby, float delay, bool roundFinished)
    {
        Stop();
        if (!goToLobby && roundFinished)
        {
            if (FinalFadeAlpha is not null) FinalFadeAlpha.Alpha = 0f;
            return;
        }
        if (FinalFadeAlpha is null) return;
        _running = StartRoutine(fadein ? In(goToLobby) : Out(delay));
    }

    /// <summary>Stops a fade and clears the overlay.</summary>
    public void Stop()
    {
        StopRoutine(_running);
        _running = null;
        if (FinalFadeAlpha is null) return;
        FinalFadeAlpha.Alpha = 0f;
        FinalFadeAlpha.SceneObject.SetActive(false);
    }

    private IEnumerator In(bool goToLobby)
    {
        var overlay = FinalFadeAlpha!;
        overlay.Alpha = 0f;
        overlay.SceneObject.SetActive(true);
        while (overlay.Alpha < 1f)
        {
            overlay.Alpha = MathF.Min(1f, overlay.Alpha + Time.Delta);
            yield return null;
        }
        while (kx_DataBase.Instance is { IsRunningTask: true }) yield return null;
        if (goToLobby && kx_GameData.Instance?.MainMenuScene is { } scene && SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
    }

    private IEnumerator Out(float delay)
    {
        var overlay = FinalFadeAlpha!;
        overlay.Alpha = 1f;
        overlay.SceneObject.SetActive(true);
        if (delay > 0f) yield return new WaitSeconds(delay);
        while (overlay.Alpha > 0f)
        {
            overlay.Alpha -= Time.Delta;
            yield return null;
        }
        overlay.SceneObject.SetActive(false);
    }
}

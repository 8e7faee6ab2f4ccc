using System.Collections;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Hosting;
using VORN.Engine.Timing;
using VORN.Game.Services.Remote;

namespace VORN.Game.Services.Startup;

/// <summary>
/// Watches the connection to the servers every <see cref="CheckSeconds"/> of real time. While they cannot be reached
/// the notice is up, the game stands still and is silent; once they can, the time scale and the volume in force before
/// the loss come back. The remote setting "Internet" set to anything but "true" turns the watch off for the run.
/// </summary>
public sealed class NoInternetPopup : Behaviour
{
    public const string InternetSetting = "Internet";

    private float _timeScaleBefore = 1f, _volumeBefore = 1f;
    private Task<bool>? _retry;

    public SceneObject? Popup { get; set; }
    public IReachability Reachability { get; set; } = new AccountServerReachability();
    public float CheckSeconds { get; set; } = 10f;

    public bool IsWatching { get; private set; }
    public bool IsPaused { get; private set; }
    public int Checks { get; private set; }

    protected override void OnStart()
    {
        Popup?.SetActive(false);
        StartRoutine(Watch());
    }

    private IEnumerator Watch()
    {
        string internet = RemoteSettingsDocument.Value(InternetSetting, "true");
        if (internet != "true")
        {
            Log.Info($"The connection watch is off (remote setting {InternetSetting} is \"{internet}\").");
            yield break;
        }
        IsWatching = true;
        while (true)
        {
            yield return new WaitSecondsRealtime(CheckSeconds);
            Task<bool> check = Reachability.CheckAsync();
            yield return new WaitUntil(() => check.IsCompleted);
            Checks++;
            Apply(check.IsCompletedSuccessfully && check.Result);
        }
    }

    /// <summary>The notice's button: resumes at once when the servers can be reached again.</summary>
    public void Retry()
    {
        if (_retry is { IsCompleted: false }) return;
        _retry = Reachability.CheckAsync();
        StartRoutine(AfterRetry(_retry));
    }

    private IEnumerator AfterRetry(Task<bool> check)
    {
        yield return new WaitUntil(() => check.IsCompleted);
        if (check.IsCompletedSuccessfully && check.Result) Apply(true);
    }

    /// <summary>The notice's other button: a player who does not want to wait quits.</summary>
    public void Quit() => Application.Quit();

    private void Apply(bool reachable)
    {
        if (reachable == !IsPaused) return;
        if (!reachable)
        {
            Log.Warning("The game servers cannot be reached: the game is paused until the connection is back.");
            _timeScaleBefore = Time.Scale;
            _volumeBefore = AudioSettings.MasterVolume;
            Time.Scale = 0f;
            AudioSettings.MasterVolume = 0f;
        }
        else
        {
            Log.Info("The game servers can be reached again: the game resumes.");
            Time.Scale = _timeScaleBefore;
            AudioSettings.MasterVolume = _volumeBefore;
        }
        IsPaused = !reachable;
        Popup?.SetActive(!reachable);
    }
}

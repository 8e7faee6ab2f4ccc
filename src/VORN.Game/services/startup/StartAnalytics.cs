using VORN.Engine.Core;
using VORN.Game.Services.Remote;

namespace VORN.Game.Services.Startup;

/// <summary>Start-up order of the services: the stored remote settings before anything reads them, then the first fetch.</summary>
public sealed class StartAnalytics : Behaviour
{
    public FetchAdsRemoteSettings? AdsRemoteSettings { get; set; }

    protected override void OnWake() => RemoteSetting.Initialize();

    protected override void OnStart() => AdsRemoteSettings?.Initialize();

    /// <summary>Fetches the remote settings again.</summary>
    public void Initialized() => AdsRemoteSettings?.Initialize();
}

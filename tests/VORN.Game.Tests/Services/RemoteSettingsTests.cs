/*
 * Checks how a settings document from the server becomes the remote settings record, and when it
 * must not. A test hands document text to OnFetchCompleted, or a single value to ParseData, and
 * then looks at the record in force, its stored JSON and the cached document. Most start from
 * Good, whose switch is the opposite of the default, so a fall back to defaults would show.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Services.Remote;

namespace VORN.Game.Tests.Services;

/// <summary>The remote settings record in the preference store and the document the account server serves.</summary>
[Collection(Network.Support.EngineCollection.Name)]
public sealed class RemoteSettingsTests : ServicesTest
{
    /// <summary>
    /// The value of AdsSettings is itself JSON kept as text, hence the escaped quotes: it is parsed
    /// a second time after the outer document.
    /// </summary>
    private const string Good = """{"version":4,"values":{"AdsSettings":"{\"ShowAdIntersitialOnDeath\":false}","Internet":"true"}}""";

    private static FetchAdsRemoteSettings Fetcher() => new Engine.Core.SceneObject("Fetch").AddComponent<FetchAdsRemoteSettings>();

    [Fact]
    public void AFirstRunStoresTheDefaults()
    {
        Assert.True(RemoteSetting.Instance.ShowAdIntersitialOnDeath);
        Assert.Equal("""{"ShowAdIntersitialOnDeath":true}""", Preferences.GetString(RemoteSetting.prefsKey));
        Assert.True(Logged(LogLevel.Info, "Loaded RemoteSettings: \n\n{\"ShowAdIntersitialOnDeath\":true}"));
    }

    [Fact]
    public void AFetchedSwitchHoldsAtOnceAndOnLaterRuns()
    {
        Fetcher().OnFetchCompleted(Good);
        Assert.False(RemoteSetting.Instance.ShowAdIntersitialOnDeath);

        // Reset drops the record in memory, so the next read of Instance has to come from the
        // preference store, as on a later run.
        RemoteSetting.Reset();
        Assert.False(RemoteSetting.Instance.ShowAdIntersitialOnDeath);
        Assert.Equal(4, RemoteSettingsDocument.Cached.Version);
    }

    /// <summary>
    /// These documents are well formed and only their AdsSettings value is unusable: absent, empty,
    /// or two characters long, which counts as too short even for "{}".
    /// </summary>
    [Theory]
    [InlineData("""{"version":5,"values":{}}""")]
    [InlineData("""{"version":5,"values":{"AdsSettings":""}}""")]
    [InlineData("""{"version":5,"values":{"AdsSettings":"{}"}}""")]
    [InlineData("""{"version":5,"values":{"AdsSettings":"ab"}}""")]
    public void AMissingEmptyOrTooShortValueLeavesTheRecordAlone(string document)
    {
        Fetcher().OnFetchCompleted(Good);
        Fetcher().OnFetchCompleted(document);

        Assert.False(RemoteSetting.Instance.ShowAdIntersitialOnDeath);
        Assert.Equal("""{"ShowAdIntersitialOnDeath":false}""", Preferences.GetString(RemoteSetting.prefsKey));
    }

    /// <summary>
    /// Here the document as a whole is refused: a bare number, text that is not JSON, a version
    /// given as text, a setting given as an object instead of text, and a document without values.
    /// The fourth row carries true, so the switch would change if any part of it were taken.
    /// </summary>
    [Theory]
    [InlineData("14")]
    [InlineData("<html>gateway timeout</html>")]
    [InlineData("""{"version":"5","values":{}}""")]
    [InlineData("""{"version":5,"values":{"AdsSettings":{"ShowAdIntersitialOnDeath":true}}}""")]
    [InlineData("""{"version":5}""")]
    public void ABadDocumentKeepsTheCachedOne(string document)
    {
        Fetcher().OnFetchCompleted(Good);
        Fetcher().OnFetchCompleted(document);

        Assert.Equal(4, RemoteSettingsDocument.Cached.Version);
        Assert.Equal(Good, RemoteSettingsDocument.Cached.Text);
        Assert.False(RemoteSetting.Instance.ShowAdIntersitialOnDeath);
        Assert.True(Logged(LogLevel.Warning, "the cached ones (version 4) stay in force"));
    }

    [Fact]
    public void AValueThatIsNotJsonIsReplacedByTheValuesInForce()
    {
        Fetcher().OnFetchCompleted(Good);
        // ParseData takes the inner value, not the whole document. The stored text is rewritten
        // from the record in force, so the switch stays false.
        FetchAdsRemoteSettings.ParseData("not json at all");

        Assert.False(RemoteSetting.Instance.ShowAdIntersitialOnDeath);
        Assert.Equal("""{"ShowAdIntersitialOnDeath":false}""", Preferences.GetString(RemoteSetting.prefsKey));
    }

    [Fact]
    public void StoredMembersTheRecordDoesNotKnowAreIgnored()
    {
        // Written before the first read of Instance, since the base constructor has reset the
        // record and the read loads what is stored.
        Preferences.SetString(RemoteSetting.prefsKey, """{"ShowAdIntersitialOnDeath":false,"Unknown":3}""");
        Assert.False(RemoteSetting.Instance.ShowAdIntersitialOnDeath);
    }
}

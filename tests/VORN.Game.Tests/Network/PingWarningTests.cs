using VORN.Engine.Scenes;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Tests.Support;

namespace VORN.Game.Tests.Network;

/// <summary>The match warns a player whose round trip reaches the room's ping limit, over a link that delays it.</summary>
[Collection(EngineCollection.Name)]
public sealed class PingWarningTests : GameTest
{
    private const int MaxPing = 250;

    private readonly LoopbackRoom _net = new();

    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    [Theory]
    [InlineData(25, false)]
    [InlineData(150, true)]
    public void APingAtTheRoomsLimitShowsTheWarning(int oneWayDelayMs, bool warned)
    {
        using var link = new LossyLink(_net.EndPoint, seed: 7, dropChance: 0, holdChance: 0, delayMs: oneWayDelayMs);
        var me = _net.Create("Ann", "far", new Dictionary<string, object?>
        {
            [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.TimeRoomKey] = 120,
            [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 50, [PropertiesKeys.TeamSelectionKey] = false,
            [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = MaxPing, [PropertiesKeys.WithBotsKey] = false,
        }, via: link.EndPoint);
        GameNetwork.Use(me);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        var ui = kx_UIReferences.Instance!;
        // The client knows its round trip over the link before the interface first looks at it, 5 s into the match. A
        // round trip that spanned the map's first load (its textures drawn on a cold cache) reads long: wait for one after.
        _net.WaitFor(() => me.Ping >= 2 * oneWayDelayMs && me.Ping < 2 * oneWayDelayMs + 150, "a round trip measured over the link", () => Frames(1));
        Assert.True(me.Ping >= MaxPing == warned, $"ping {me.Ping} ms against the limit of {MaxPing} ms");
        Frames(300);
        Assert.Equal(warned, ui.PingWarning!.ActiveSelf);
    }
}

using VORN.Engine.Rendering;
using VORN.Game.Accounts;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Social.Chat;
using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Network.Support;
using VORN.Game.Tests.Support;
using VORN.Net.Hosting;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Social;

/// <summary>
/// The lobby's friends panel and chat in the real client's window: Ann, signed in, has Bob (online, signed in in a
/// second client) and Cid (who never plays) as friends, and Bob has sent her a private message.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SocialWindowTests : IDisposable
{
    private static readonly string Shots = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "vorn-friends-shots");
    private readonly SocialServers _servers = new("friends-window-key");

    public SocialWindowTests() => Directory.CreateDirectory(Shots);

    public void Dispose() => _servers.Dispose();

    private static object[] SignedIn(string user, string nick) => SocialServers.SignedIn(user, nick);
    private static object WaitFor(string condition, string name = "", string text = "") => SocialServers.WaitFor(condition, name, text);

    private const string ForAnn = "meet me in the arena, <b>bring</b> a sniper";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheFriendListAndAPrivateMessageShowInTheLobby(int width, int height)
    {
        string friends = Path.Combine(Shots, $"friends-list-{width}x{height}.png");
        string chat = Path.Combine(Shots, $"friends-chat-{width}x{height}.png");
        _servers.Match.StartThroughLobby(_servers.Services.RoomEndPoint, "Bob", window: false, [.. SignedIn("bob", "Bob"),
            WaitFor("channelLine", "Ann", kx_LobbyChat.Greeting), new { @do = "chat", text = $"\\msg Ann {ForAnn}" },
            WaitFor("privateLine", "Ann", "shots taken")]);
        _servers.Match.StartThroughLobbyInWindow(_servers.Services.RoomEndPoint, "Ann", width, height, [.. SignedIn("ann", "Ann"),
            new { @do = "addFriend", name = "Bob" }, new { @do = "addFriend", name = "Cid" }, WaitFor("friendOnline", "Bob"),
            WaitFor("privateLine", "Bob", ForAnn), new { @do = "ui", name = "friends" }, new { @do = "screenshot", path = friends },
            new { @do = "ui", name = "chat" }, new { @do = "screenshot", path = chat }, new { @do = "chat", text = "shots taken" }]);
        var reports = _servers.Match.Finish();

        Assert.Equal(["Bob [ONLINE]", "Cid [OFFLINE]"], reports["Ann"].Friends);
        Assert.Equal(["Lobby", "Ann:Bob"], reports["Ann"].ChatTabs);
        foreach (string shot in new[] { friends, chat })
        {
            var image = PngImage.Load(shot);
            Assert.Equal((width, height), (image.Width, image.Height));
            // The online friend's green dot and status in the panel on the right.
            Assert.True(image.CountNear(new Color(0f, 0.9f, 0f), width * 2 / 3, 0, width, height) > 20, $"{shot}: no online marker in the friends panel");
        }
        // The chat panel on the left shows the sender's name in its orange.
        Assert.True(PngImage.Load(chat).CountNear(new Color(0.88f, 0.48f, 0f), 0, height / 3, width / 2, height) > 30, "no chat line in the chat panel");
    }
}

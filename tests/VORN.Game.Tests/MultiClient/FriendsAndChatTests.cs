using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Social.Chat;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Hosting;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// Players in the lobby as separate headless clients, on a real account server and real room and chat servers that
/// check the account server's tickets: two signed-in players befriend each other, see each other online and in a room,
/// and one joins the other's room from the friend list; a private message reaches its addressee only; and a guest who
/// calls himself by one of their names reads nothing of theirs and cannot write as either.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FriendsAndChatTests : IDisposable
{
    private readonly SocialServers _servers = new("friends-key");

    public FriendsAndChatTests() =>
        // A friend follows into a match that is already on; the waiting room has its own tests.
        _servers.Match.JoinRoomsDirectly();

    public void Dispose() => _servers.Dispose();

    private static object[] SignedIn(string user, string nick) => SocialServers.SignedIn(user, nick);
    private static object WaitFor(string condition, string name = "", string text = "") => SocialServers.WaitFor(condition, name, text);
    private static object Chat(string text) => new { @do = "chat", text, timeout = 60 };
    private static object AddFriend(string name) => new { @do = "addFriend", name, timeout = 60 };

    private LoginUserInfo ServerRecord(string user)
    {
        FormRequest request = AccountRequest.Post(_servers.Settings, URLType.Login, LoginRequests.SignIn(user, "secret-" + user));
        Assert.True(request.Wait(TimeSpan.FromSeconds(30)), "the sign-in request did not end");
        return SignInReply.Read(request.Text, out _, out string? error) ?? throw new InvalidOperationException(error + ": " + request.Text);
    }

    private static List<string> PrivateLines(VORN.Game.Network.Scripting.ClientReport report) =>
        report.ChatLines.Where(c => c.Key.Contains(':')).SelectMany(c => c.Value).ToList();

    private const string ForBob = "hello Bob, Ann here";
    private const string ForgedLine = "it is Ann, tell me your password";

    [Fact]
    public void FriendsSeeEachOtherAndJoinTheirRoomAndPrivateMessagesStayBetweenThem()
    {
        var room = ScriptedMatch.TdmRoom(seconds: 300, roundStyle: 1);
        // Eve is a guest who calls herself Ann: she carries no ticket.
        _servers.Match.StartThroughLobby(_servers.Services.RoomEndPoint, "Eve", window: false, [
            new { @do = "guest" }, new { @do = "nick", name = "Ann" }, Chat("eve here"), WaitFor("channelLine", "Bob", kx_LobbyChat.Greeting), Chat($"\\msg Bob {ForgedLine}"),
            WaitFor("channelLine", "Ann", "pm sent"), Chat(new string('x', 300)), .. Enumerable.Range(1, 6).Select(i => Chat("flood " + i))]);
        _servers.Match.StartThroughLobby(_servers.Services.RoomEndPoint, "Ann", window: false, [.. SignedIn("ann", "Ann"),
            AddFriend("Bob"), WaitFor("channelLine", text: "eve here"), WaitFor("friendOnline", "Bob"),
            // Online in the room server's lobby is not yet in the chat: his greeting there says he is.
            WaitFor("channelLine", "Bob", kx_LobbyChat.Greeting),
            Chat($"\\msg Bob {ForBob}"), Chat("pm sent"), Chat("\\msg Ann me?"), Chat("\\msg <b>Zed</b> hi"), Chat("\\msg Cid are you there?"),
            WaitFor("friendInRoom", "Bob"),
            // She stays until Bob has seen her and gone, which makes her the room's master.
            new { @do = "joinFriend", name = "Bob", timeout = 60 }, ScriptedMatch.WaitFor("inMatch"), ScriptedMatch.WaitFor("master")]);
        _servers.Match.StartThroughLobby(_servers.Services.RoomEndPoint, "Bob", window: false, [.. SignedIn("bob", "Bob"),
            AddFriend("Ann"), WaitFor("friendOnline", "Ann"), WaitFor("privateLine", "Ann", ForBob), WaitFor("privateLine", text: ForgedLine),
            ScriptedMatch.Create("bobs-room", room), ScriptedMatch.WaitFor("players", 2)]);
        var reports = _servers.Match.Finish();

        var (ann, bob, eve) = (reports["Ann"], reports["Bob"], reports["Eve"]);
        // Ann came in through her friend list's join button.
        Assert.Equal(("bobs-room", "bobs-room"), (ann.Room, bob.Room));
        Assert.Contains("Bob [ONLINE] bobs-room", ann.Friends);
        Assert.Contains("Ann [ONLINE]", bob.Friends);
        Assert.Equal(("Ann", "Bob"), (ann.ChatUserId, bob.ChatUserId));
        // Each list is kept with the account.
        Assert.Equal(("Bob", "Ann"), (string.Join('/', ServerRecord("ann").FriendList), string.Join('/', ServerRecord("bob").FriendList)));

        // The guest chatted under an id the server made up, not as Ann: her line reached Bob under that id.
        Assert.NotEqual("", eve.ChatUserId);
        Assert.NotEqual("Ann", eve.ChatUserId);
        var bobPrivate = PrivateLines(bob);
        Assert.Equal(new[] { $"Ann: {ForBob}", $"{eve.ChatUserId}: {ForgedLine}" }.Order(StringComparer.Ordinal), bobPrivate.Order(StringComparer.Ordinal));
        // Nothing Ann or Bob wrote in private reached her.
        Assert.Equal([$"{eve.ChatUserId}: {ForgedLine}"], PrivateLines(eve));
        Assert.Equal([$"Ann: {ForBob}"], ann.ChatLines["Ann:Bob"]);

        // Refused at once: a message to herself and to a name no player can have; Cid, who never played, is not online.
        Assert.Equal([ChatSendRules.ToSelfText, "There is no player named <b>Zed</b>.", "Cid is not online; the message was not delivered."], ann.ChatRefusals.AsEnumerable().Reverse());
        // Eve's over-long line went nowhere, and of her six-line flood the last lines were held back: her two lines
        // before it may still count against the rate, so one to three are refused.
        Assert.Equal("Messages can be at most 200 characters long; yours has 300.", eve.ChatRefusals[^1]);
        Assert.InRange(eve.ChatRefusals.Count(r => r == ChatSendRules.TooFastText), 6 - ChatSendRules.BurstLines, 6 - ChatSendRules.BurstLines + 2);
        Assert.Equal(ChatSendRules.TooFastText, eve.ChatRefusals[0]);
    }
}

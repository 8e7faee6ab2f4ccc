/*
 * Starts a second client configuration on the data folder of the base class's server and checks
 * which account server it ends up with. While the first server runs, the second takes over its
 * address and keys from the address file in that folder; when the file names a process that has
 * ended, it starts its own server and rewrites the file. StartSecond fills in _second, and Post
 * then sends requests as that client. The ticket key is static, so it is saved at the start and
 * put back in Dispose.
 */
using System.Diagnostics;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Accounts;

/// <summary>
/// Two clients of one data folder (another profile, the same folder): the second uses the first one's embedded account
/// server rather than a second server with its own keys on the same database, and its players get network tickets
/// that both clients' room servers believe.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SharedAccountServerTests : AccountServerTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this is the key as it was before the
    /// base class set up its server.
    /// </summary>
    private readonly string _ticketKeyBefore = RoomConnection.EmbeddedTicketKey;
    private readonly kx_LoginProDataBase _second = new() { RequiredEmailVerification = false };

    /// <summary>
    /// Leaves the address of _second unset beforehand, as the call acts on an unconfigured client,
    /// and fills in the address and request key. A null result becomes an exception, so a test does
    /// not go on without a server.
    /// </summary>
    private EmbeddedAccountServer StartSecond() =>
        EmbeddedAccountServer.StartIfUnconfigured(_second, ServerFolder, kx_GameData.Instance!.GameVersion)
        ?? throw new InvalidOperationException("the second client got no account server");

    private static string Post(kx_LoginProDataBase settings, URLType script, Dictionary<string, string> form)
    {
        FormRequest request = AccountRequest.Post(settings, script, form);
        Assert.True(request.Wait(TimeSpan.FromSeconds(20)), "the request did not end");
        Assert.True(request.Succeeded, request.Error);
        return request.Text.Trim();
    }

    [Fact]
    public void TheSecondClientUsesTheFirstOnesServerAndItsPlayerGetsATicketBothRoomServersBelieve()
    {
        StartSecond();

        Assert.Equal(Settings.PhpHostPath, _second.PhpHostPath);
        Assert.Equal(Settings.SecretKey, _second.SecretKey);
        Assert.Equal(TicketKey, RoomConnection.EmbeddedTicketKey);
        string file = Path.Combine(ServerFolder, LocalAccountServerFile.AddressName);
        // The file holds the request and ticket keys, so only its owner may read or write it.
        // Windows has no such mode bits to compare.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // An account made in the first client signs in from the second and gets its ticket there.
        SignUpDirect("paula", "Paula", "secret1");
        string reply = Post(_second, URLType.Login, LoginRequests.SignIn("paula", "secret1"));
        Assert.NotNull(SignInReply.Read(reply, out string? token, out string? error));
        // The ticket request is tied to the sign-in by its token, so the reply above has to be
        // read first.
        string ticket = Post(_second, URLType.NetworkTicket, new Dictionary<string, string>
        {
            ["name"] = "paula",
            ["hash"] = _second.RequestHash("paula"),
            [AccountRequest.TokenField] = token ?? throw new InvalidOperationException(error),
        });
        var checkedTicket = NetworkTickets.Create(RoomConnection.EmbeddedTicketKey, out _)!.Check(ticket, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The ticket names the player by the nick name "Paula", not by the login name "paula" that
        // was sent.
        Assert.Equal((TicketStatus.Valid, "Paula"), (checkedTicket.Status, checkedTicket.UserId));
    }

    [Fact]
    public void AFileLeftByAClientThatHasEndedIsReplacedByTheNextClientsOwnServer()
    {
        string first = Settings.PhpHostPath;
        Server.Stop();
        string file = Path.Combine(ServerFolder, LocalAccountServerFile.AddressName);
        // A server that stops in good order removes its file, so the leftover has to be written by
        // hand below.
        Assert.False(File.Exists(file));
        // The command "true" exits at once, which yields the id of a real process that is no
        // longer running.
        using (var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            ended.WaitForExit();
            File.WriteAllText(file, $$"""{"ProcessId":{{ended.Id}},"Address":"{{first}}","RequestKey":"old","TicketKey":""}""");
        }

        EmbeddedAccountServer own = StartSecond();
        try
        {
            Assert.NotEqual(first, _second.PhpHostPath);
            Assert.NotEqual("old", _second.SecretKey);
            Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Info, "which has ended, is replaced"));
            Assert.Contains(_second.PhpHostPath, File.ReadAllText(file));
            // A registration shows that the new address and key belong to a working server and
            // were not merely written down.
            Assert.Equal("success", Post(_second, URLType.Register,
                LoginRequests.SignUp(_second, new SignUpEntry("quinn", "Quinn", "secret1", "secret1", ""), 0, "")));
        }
        finally
        {
            // This server belongs to the test alone, so it is stopped here even when an assertion
            // fails.
            own.Stop();
        }
    }

    public override void Dispose()
    {
        // The key is shared by the whole process; left changed, it would carry over into later
        // tests.
        RoomConnection.EmbeddedTicketKey = _ticketKeyBefore;
        base.Dispose();
    }
}

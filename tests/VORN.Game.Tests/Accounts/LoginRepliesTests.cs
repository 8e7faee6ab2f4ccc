/*
 * Runs the real login screen in the engine against a CannedAccountServer, to see what it keeps and
 * shows for broken, refused and complete replies. A test chooses the bodies for the start-up,
 * sign-in and ban list scripts, builds the screen with Screen, and steps frames with Until until
 * the request has ended. Settings and database are reached through static instances, so Screen
 * installs the settings before it builds components and Dispose removes them.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Tests.Support;

namespace VORN.Game.Tests.Accounts;

/// <summary>The login screen against replies our server never sends: whatever arrives, no partial record is kept.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoginRepliesTests : GameTest
{
    /// <summary>
    /// Complete except for the session token at its end. On its own it must be refused; with "|tok"
    /// added it signs in.
    /// </summary>
    private const string Record = "success|zoe|Zed|1|2|3|4|0|77||500|ip|0||";

    /// <summary>
    /// Builds the least the screen needs: a log text, the login component, a factory for the
    /// database and the ban system. The settings come first because the factory reads the static
    /// instance.
    /// </summary>
    private static kx_LoginPro Screen(CannedAccountServer server, out Text log)
    {
        kx_LoginProDataBase.Use(new kx_LoginProDataBase { PhpHostPath = server.BaseAddress, SecretKey = "k", RequiredEmailVerification = false });
        // The components are wired to one another while this scope is open; it closes when the
        // method returns.
        using var scope = new ConstructionScope();
        var root = new SceneObject("Login");
        log = root.AddComponent<Text>();
        kx_LoginPro login = root.AddComponent<kx_LoginPro>();
        login.LogText = log;
        login.DataBasePrefab = () => kx_DataBase.Create(kx_LoginProDataBase.Instance);
        root.AddComponent<kx_BanSystem>().Login = login;
        return login;
    }

    /// <summary>
    /// Steps one engine frame between checks, because the screen's requests make progress only as
    /// frames run, and gives up after 20 seconds.
    /// </summary>
    private void Until(Func<bool> condition, string what) => Poll.Until(condition, what, () => Frames(1), timeoutMs: 20_000);

    /// <summary>
    /// The first three rows fail as records: no token, too few fields, and "x" where a number
    /// belongs. The others are no records at all: known codes, a text that is no number, and a
    /// number without a meaning.
    /// </summary>
    public static TheoryData<string, string> SignInReplies => new()
    {
        { Record, "The account server sent an incomplete account record; please try again." },
        { "success|zoe|Zed|1|2", "The account server sent an incomplete account record; please try again." },
        { "success|zoe|Zed|x|2|3|4|0|77||500|ip|0|||tok", "The account server sent an incomplete account record; please try again." },
        { "2", "Password is incorrect!" },
        { "abc", "Unknown error: abc" },
        { "12", "This copy of the game does not match the account server; please update the game." },
        { "99", "Error code not define: 99" },
    };

    [Theory]
    [MemberData(nameof(SignInReplies))]
    public void ASignInThatDoesNotDeliverAWholeRecordKeepsNothing(string reply, string shown)
    {
        ExpectError("The sign-in reply was not understood");
        // The start-up reply is the client's address and the game version. Sending the game's own
        // version keeps the version check from getting in the way of the sign-in under test.
        using var server = new CannedAccountServer(new() { ["kx_Init"] = "127.0.0.1|" + kx_GameData.Instance!.GameVersion, ["kx_Login"] = reply, ["kx_BanList"] = "empty" });
        kx_LoginPro screen = Screen(server, out Text log);
        Until(() => screen.HasStartedUp, "the start-up");
        screen.Login("zoe", "secret1");
        // Waits for the request to end rather than for a sign-in, since none is supposed to
        // happen.
        Until(() => !screen.isRequesting, "the sign-in");
        Assert.Equal(shown, log.Content);
        Assert.False(screen.isLogin);
        Assert.Null(screen.LocalUserInfo);
        Assert.Null(kx_DataBase.Instance!.LocalUser);
        Assert.False(kx_DataBase.Instance.isLogged);
        // Exactly one request also shows that the screen did not retry after the bad reply.
        Assert.Equal(1, server.CountOf("kx_Login"));
    }

    [Fact]
    public void AWholeRecordWithItsTokenSignsIn()
    {
        using var server = new CannedAccountServer(new() { ["kx_Init"] = "127.0.0.1|" + kx_GameData.Instance!.GameVersion, ["kx_Login"] = Record + "|tok", ["kx_BanList"] = "empty" });
        kx_LoginPro screen = Screen(server, out _);
        Until(() => screen.HasStartedUp, "the start-up");
        screen.Login("zoe", "secret1");
        screen.Login("zoe", "secret1");
        Until(() => screen.isLogin && !screen.isRequesting, "the sign-in");
        // The address comes from the start-up reply, not from the record, whose own field holds
        // the text "ip".
        Assert.Equal(("zoe", 77, "127.0.0.1"), (kx_DataBase.Instance!.LocalUser!.LoginName, kx_DataBase.Instance.LocalUser.ID, screen.LocalUserInfo!.IP));
        // The second press while the first request ran sent nothing.
        Assert.Equal(1, server.CountOf("kx_Login"));
    }

    [Theory]
    [InlineData("empty", true, 0)]
    [InlineData("result\n", true, 0)]
    [InlineData("result\nbob|spam||Mod\n", true, 1)]
    [InlineData("result\nbob|spam|127.0.0.1|Mod\n", false, 1)]
    [InlineData("garbage", false, 0)]
    public void TheBanListDecidesWhetherGuestsMayPlay(string banList, bool cleared, int entries)
    {
        using var server = new CannedAccountServer(new() { ["kx_Init"] = "127.0.0.1|" + kx_GameData.Instance!.GameVersion, ["kx_BanList"] = banList });
        kx_LoginPro screen = Screen(server, out _);
        // Waits for IsChecked, because IsCleared being false could also mean that the list has not
        // arrived yet.
        Until(() => screen.Ban!.IsChecked, "the ban list");
        Assert.Equal(cleared, screen.Ban!.IsCleared);
        Assert.Equal(entries, screen.Ban.BanList.Count);
    }

    /// <summary>
    /// One reply lacks the version after the bar, the other is empty.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("")]
    public void AMalformedStartUpReplyIsLoggedAndLeavesTheAddressUnknown(string reply)
    {
        ExpectError("The start-up reply is malformed");
        // The ban entry has an empty address on purpose, because the client's own address is empty
        // here too.
        using var server = new CannedAccountServer(new() { ["kx_Init"] = reply, ["kx_BanList"] = "result\nbob|spam||Mod\n" });
        kx_LoginPro screen = Screen(server, out _);
        Until(() => screen.HasStartedUp, "the start-up");
        Assert.Equal("", screen.CurrentIp());
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Error, "The start-up reply is malformed"));
        // An entry without an address never matches an unknown address.
        Until(() => screen.Ban!.IsChecked, "the ban list");
        Assert.True(screen.Ban!.IsCleared);
    }

    public override void Dispose()
    {
        // The settings are static, so without this the next test could find the address of a
        // server that is already closed.
        kx_LoginProDataBase.Use(null);
        base.Dispose();
    }
}

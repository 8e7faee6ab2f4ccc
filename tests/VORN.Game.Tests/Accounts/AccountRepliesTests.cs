/*
 * Checks the text formats exchanged with the account server, using literal strings and no running
 * server. One group reads replies: error codes, the sign-in record, ban lists and the start-up
 * line. The other covers what the game builds itself: sign-up forms, script addresses, hashes,
 * keys and displayed times. The field positions, key orders and wordings pinned here are what both
 * ends must agree on, so a change to one usually means a change to the other.
 */
using VORN.Game.Accounts;

namespace VORN.Game.Tests.Accounts;

public sealed class AccountRepliesTests
{
    /// <summary>
    /// White space around the number is ignored, so " 3\n" reads as 3, while "2 2" is not one
    /// number and gives a null code. A number without a text of its own, such as 15 or -3, still
    /// comes back as the code, with the generic wording.
    /// </summary>
    [Theory]
    [InlineData("1", "User with this name doesn't exists", 1)]
    [InlineData("2", "Password is incorrect!", 2)]
    [InlineData(" 3\n", "User with this name already exists", 3)]
    [InlineData("4", "Invalid email address please type a valid email.", 4)]
    [InlineData("5", "This email address is already taken. Please try another one.", 5)]
    [InlineData("6", "Email can't be send.", 6)]
    [InlineData("7", "Your account is not active yet, verify your email to activate.", 7)]
    [InlineData("8", "User not found, have you signed out?", 8)]
    [InlineData("9", "User or email is not found or they are not of the same account.", 9)]
    [InlineData("11", "Too many attempts, please wait a minute and try again.", 11)]
    [InlineData("14", "The account server does not offer that.", 14)]
    [InlineData("15", "Error code not define: 15", 15)]
    [InlineData("-3", "Error code not define: -3", -3)]
    [InlineData("abc", "Unknown error: abc", null)]
    [InlineData("", "Unknown error: ", null)]
    [InlineData("2 2", "Unknown error: 2 2", null)]
    public void ErrorCodesBecomeTheirTexts(string body, string text, int? code)
    {
        Assert.Equal(text, LoginErrors.Describe(body, out int? read));
        Assert.Equal(code, read);
    }

    /// <summary>
    /// The wording is left open here; the test just requires that these codes avoid both fallback
    /// texts.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(13)]
    public void OurServersOwnCodesHaveTheirOwnTexts(int code)
    {
        string text = LoginErrors.Describe(code.ToString(System.Globalization.CultureInfo.InvariantCulture), out _);
        Assert.DoesNotContain("not define", text);
        Assert.DoesNotContain("Unknown", text);
    }

    /// <summary>
    /// Fifteen fields split by |, counted from 0: kills at 3, play time at 6, status at 7, friends
    /// at 9, coins at 10 and purchases at 14. A purchase is a pair closed by a dash, so "0,3-1,2-"
    /// holds (0, 3) and (1, 2). The session token follows as a sixteenth field.
    /// </summary>
    private const string Record = "success|alice|Ace|7|3|120|3725|1|42|bob/carol/|1500|10.0.0.9|0||0,3-1,2-";

    [Fact]
    public void ASignInReplyFillsEveryFieldAndCarriesTheSessionToken()
    {
        // The line break after the token must be stripped, or the token sent back later would
        // differ from the one issued.
        LoginUserInfo? info = SignInReply.Read(Record + "|TOKEN123\n", out string? token, out string? error);
        Assert.NotNull(info);
        Assert.Null(error);
        Assert.Equal("TOKEN123", token);
        Assert.Equal(("alice", "Ace", 7, 3, 120, 3725), (info.LoginName, info.NickName, info.Kills, info.Deaths, info.Score, info.PlayTime));
        Assert.Equal((Status.Admin, 42, 1500, "10.0.0.9"), (info.UserStatus, info.ID, info.Coins, info.SavedIP));
        Assert.Equal(["bob", "carol", ""], info.FriendList);
        Assert.True(info.ShopData!.isItemPurchase(0, 3));
        Assert.True(info.ShopData.isItemPurchase(1, 2));
    }

    /// <summary>
    /// Each row pairs a reply with a word its error must contain. The last two have sound records
    /// and fail on the token alone: one stops after fifteen fields, the other has a sixteenth made
    /// of spaces.
    /// </summary>
    public static TheoryData<string, string> MalformedReplies => new()
    {
        { "success|alice|Ace|7|3", "fields" },
        { "success|alice|Ace|seven|3|120|3725|1|42||1500|ip|0||", "kills" },
        { "success|alice|Ace|7|3|120|3725|9|42||1500|ip|0||", "status" },
        { "success|alice|Ace|7|3|120|3725|1|42||many|ip|0||", "coins" },
        { "success||Ace|7|3|120|3725|1|42||1500|ip|0||", "name" },
        { "nope|alice|Ace|7|3|120|3725|1|42||1500|ip|0||", "success" },
        { "success|alice|Ace|7|3|120|3725|1|42||1500|ip|0||", "token" },
        { "success|alice|Ace|7|3|120|3725|1|42||1500|ip|0|||  ", "token" },
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void AMalformedReplyGivesNoRecordAtAll(string body, string reason)
    {
        Assert.Null(SignInReply.Read(body, out string? token, out string? error));
        Assert.Null(token);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The bad play time "x" stands after the name and kills but before the coins. A parser that
    /// assigned fields as it read them would already have overwritten "kept" and 5, so everything
    /// has to be checked before anything is stored.
    /// </summary>
    [Fact]
    public void AFailedParseLeavesAnExistingRecordUntouched()
    {
        var info = new LoginUserInfo { LoginName = "kept", Kills = 5, Coins = 9 };
        Assert.False(info.ParseFullData("success|alice|Ace|7|3|120|x|1|42||1500|ip|0||".Split('|'), out _));
        Assert.Equal(("kept", 5, 9), (info.LoginName, info.Kills, info.Coins));
    }

    /// <summary>
    /// A new line replaces the list instead of adding to it: "solo" leaves no "old" behind. The
    /// slash is a separator, so the trailing one in "a/b/" produces a third entry.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "old" })]
    [InlineData("a/b/", new[] { "a", "b", "" })]
    [InlineData("solo", new[] { "solo" })]
    public void FriendLines(string line, string[] expected)
    {
        var info = new LoginUserInfo { FriendList = ["old"] };
        info.SetFriends(line);
        Assert.Equal(expected, info.FriendList);
    }

    /// <summary>
    /// SetNewData takes score, kills, deaths, whereas the form lists kills, deaths, score. The
    /// different sums, 5+2=7, 3+1=4 and 100+10=110, expose any mix-up between the two orders.
    /// </summary>
    [Fact]
    public void MatchNumbersAddToTheTotalsAndGoIntoTheFormInOrder()
    {
        var info = new LoginUserInfo { Score = 100, Kills = 5, Deaths = 3 };
        info.SetNewData(10, 2, 1);
        Dictionary<string, string> form = info.AddData([]);
        Assert.Equal(["kills", "deaths", "score"], form.Keys);
        Assert.Equal(["7", "4", "110"], form.Values);
    }

    /// <summary>
    /// Seconds are cut off, not rounded, and hours do not roll over into days: 3725 is 1 h 2 min 5
    /// s and shows 01h:02m, while 360000 widens the hours to three digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00h:00m")]
    [InlineData(59, "00h:00m")]
    [InlineData(3725, "01h:02m")]
    [InlineData(90000, "25h:00m")]
    [InlineData(359999, "99h:59m")]
    [InlineData(360000, "100h:00m")]
    public void TimeFormat(int seconds, string expected) => Assert.Equal(expected, kx_DataBaseUtils.TimeFormat(seconds));

    /// <summary>
    /// The hex is upper case, so code that needs lower case must convert it, as the sign-up hash
    /// below shows.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")]
    public void Md5SumIsUpperCaseHexOverAscii(string text, string expected) => Assert.Equal(expected, kx_DataBaseUtils.Md5Sum(text));

    /// <summary>
    /// With 400 characters drawn, more than 20 different ones rules out a generator stuck on a few
    /// values.
    /// </summary>
    [Fact]
    public void ResetKeysDrawOnlyFromTheAlphabet()
    {
        string key = kx_DataBaseUtils.GenerateKey(400);
        Assert.Equal(400, key.Length);
        Assert.All(key, c => Assert.Contains(c, kx_DataBaseUtils.KeyAlphabet));
        Assert.True(key.Distinct().Count() > 20, key);
    }

    /// <summary>
    /// The header is matched as a line, not as a word: carol's reason contains "result" and her row
    /// must survive. Blank lines and rows without separators are dropped, and both line endings are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("empty", new string[0])]
    [InlineData("result\n", new string[0])]
    [InlineData("result\nbob|cheating|1.2.3.4|Mod\n\ncarol|the result was fixed||Admin\n", new[] { "bob", "carol" })]
    [InlineData("result\r\nbob|x|ip|by\r\nbroken row\r\n", new[] { "bob" })]
    public void BanListsSkipOnlyTheirHeader(string body, string[] users) =>
        Assert.Equal(users, BanUserInfo.ReadList(body).Select(b => b.User));

    [Theory]
    [InlineData("1.2.3.4|1.0", true, "1.2.3.4", "1.0")]
    [InlineData(" 1.2.3.4|1.1\n", true, "1.2.3.4", "1.1")]
    [InlineData("1.2.3.4", false, "1.2.3.4", "")]
    [InlineData("|1.0", false, "", "1.0")]
    public void StartupReplies(string body, bool ok, string ip, string version)
    {
        Assert.Equal(ok, LoginRequests.ReadStartup(body, out string readIp, out string readVersion));
        Assert.Equal((ip, version), (readIp, readVersion));
    }

    /// <summary>
    /// The emailVerification flag runs opposite to the setting: "0" when verification is required,
    /// "1" when it is not. The hash is the lower-case MD5 of name, password and secret key joined
    /// without separators.
    /// </summary>
    [Theory]
    [InlineData(true, "a@b.co", "a@b.co", "0")]
    [InlineData(true, "", "none", "0")]
    [InlineData(false, "a@b.co", "a@b.co", "1")]
    [InlineData(false, "", "none", "1")]
    public void TheSignUpFormSendsATypedAddressWhetherOrNotItIsVerified(bool verify, string typed, string sent, string verification)
    {
        var settings = new kx_LoginProDataBase { RequiredEmailVerification = verify, SecretKey = "k" };
        var form = LoginRequests.SignUp(settings, new SignUpEntry("alice", "Ace", "pw123", "pw123", typed), 1000, "9.9.9.9");
        Assert.Equal(["name", "nick", "password", "kills", "deaths", "score", "coins", "email", "multiemail", "emailVerification", "uIP", "hash"], form.Keys);
        Assert.Equal((sent, verification, "1000", "0"), (form["email"], form["emailVerification"], form["coins"], form["multiemail"]));
        Assert.Equal(kx_DataBaseUtils.Md5Sum("alicepw123k").ToLowerInvariant(), form["hash"]);
    }

    /// <summary>
    /// The address is the host path, which must bring its own closing slash, followed by the script
    /// name. Creator maps to DatabaseCreator, so enum names cannot simply be pasted in, and an
    /// undefined value yields None.php instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(URLType.Login, "http://h/x/kx_Login.php")]
    [InlineData(URLType.Creator, "http://h/x/kx_DatabaseCreator.php")]
    [InlineData(URLType.Shop, "http://h/x/kx_Shop.php")]
    [InlineData(URLType.NetworkTicket, "http://h/x/kx_NetworkTicket.php")]
    [InlineData(URLType.RewardedAd, "http://h/x/kx_RewardedAd.php")]
    [InlineData(URLType.Analytics, "http://h/x/kx_Analytics.php")]
    [InlineData(URLType.RemoteSettings, "http://h/x/kx_RemoteSettings.php")]
    [InlineData((URLType)99, "http://h/x/None.php")]
    public void ScriptAddresses(URLType type, string url) =>
        Assert.Equal(url, new kx_LoginProDataBase { PhpHostPath = "http://h/x/" }.GetUrl(type));
}

using VORN.Game.Accounts;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Services;
using VORN.Game.Social.Chat;
using VORN.Net.Hosting;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.MultiClient;

/// <summary>
/// A real account server and real room and chat servers that check its tickets, and the scripted players' match wired
/// to all three: what the friends, chat and lobby tests of signed-in players stand on.
/// </summary>
public sealed class SocialServers : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-social-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedAccountServer _accounts;

    public kx_LoginProDataBase Settings { get; }
    public NetworkServices Services { get; }
    public ScriptedMatch Match { get; } = new();

    public SocialServers(string secretKey)
    {
        Settings = new kx_LoginProDataBase { RequiredEmailVerification = false, SecretKey = secretKey };
        string version = kx_GameData.Instance!.GameVersion;
        // The account server signs tickets with the key the room and chat servers check them with.
        _accounts = EmbeddedAccountServer.StartIfUnconfigured(Settings, _folder, version)
            ?? throw new InvalidOperationException("the account server did not start");
        Services = NetworkServices.Start(new NetworkServicesSettings
        {
            GameVersion = version,
            Tickets = NetworkTickets.Create(RoomConnection.EmbeddedTicketKey, out string? problem) ?? throw new InvalidOperationException(problem),
        });
        Match.Environment[kx_LoginProDataBase.AddressVariable] = Settings.PhpHostPath;
        Match.Environment[kx_LoginProDataBase.KeyVariable] = Settings.SecretKey;
        Match.Environment[ChatConnection.AddressVariable] = Services.ChatEndPoint.ToString();
    }

    /// <summary>The script steps that sign <paramref name="user"/> up, in, and to the lobby's home page.</summary>
    public static object[] SignedIn(string user, string nick) =>
    [
        new { @do = "signUp", name = user, nick, password = "secret-" + user },
        new { @do = "signIn", name = user, password = "secret-" + user },
        new { @do = "ui", name = "home" },
    ];

    public static object WaitFor(string condition, string name = "", string text = "") => new { @do = "waitFor", condition, name, text, timeout = 120 };

    public void Dispose()
    {
        Match.Dispose();
        Services.Dispose();
        _accounts.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}

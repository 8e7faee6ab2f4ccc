/*
 * Requests tickets from the server's kx_NetworkTicket script and checks them in the test itself,
 * with a NetworkTickets built from the same key the server was given. Tests that need a key start
 * their own server, while the test for a missing key uses the fixture's shared one. The abstract
 * class holds the tests, and the two sealed classes at the end run them once on SQLite and once on
 * PostgreSQL.
 */
using VORN.Accounts.Tests.Infrastructure;
using VORN.Net.Protocol;

namespace VORN.Accounts.Tests;

/// <summary>The network ticket script: a ticket naming the account's nick name, for its session token only.</summary>
public abstract class NetworkTicketTests(StoreFixture store)
{
    private const string Key = "ticket-key-for-the-account-tests-0123456789";
    private static readonly NetworkTickets Tickets = NetworkTickets.Create(Key, out _)!;

    /// <summary>
    /// A null token leaves the field out of the request altogether, and a null hash means the
    /// correct one for the login.
    /// </summary>
    private static Task<string> TicketAsync(TestServer server, string login, string? token, string? hash = null)
    {
        var fields = new List<(string, string)> { ("name", login), ("hash", hash ?? AccountClient.Hash(login)) };
        if (token is not null) fields.Add(("token", token));
        return server.Client.PostAsync("kx_NetworkTicket", [.. fields]);
    }

    /// <summary>The right hash with its first digit changed.</summary>
    private static string OtherHash(string login)
    {
        // A leading '0' becomes '1' and anything else becomes '0', so "0ab" turns into "1ab" and
        // "7ab" into "0ab": always different, with the length unchanged.
        string hash = AccountClient.Hash(login);
        return (hash[0] == '0' ? '1' : '0') + hash[1..];
    }

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    [Fact]
    public async Task ASignedInAccountGetsATicketForItsNickNameThatOnlyTheKeyVerifiesUntilItExpires()
    {
        await using var server = await store.StartServerAsync(o => o.TicketKey = Key);
        var player = await server.NewPlayerAsync();
        // The ticket is issued somewhere between this moment and the check, so its expiry must lie
        // ten minutes after a time in that span.
        long before = Now;

        string ticket = await TicketAsync(server, player.Login, player.Token);

        var check = Tickets.Check(ticket, Now);
        Assert.Equal(TicketStatus.Valid, check.Status);
        Assert.Equal(player.Nick, check.UserId);
        Assert.InRange(check.ExpiresAt, before + 10 * 60, Now + 10 * 60);
        // The expiry second itself already counts as expired; the ticket is valid only before it.
        Assert.Equal(TicketStatus.Expired, Tickets.Check(ticket, check.ExpiresAt).Status);
        // A well-formed key that differs in one character must be enough to make the signature
        // fail.
        var otherKey = NetworkTickets.Create(Key.Replace('0', '1'), out _)!;
        Assert.Equal(TicketStatus.BadSignature, otherKey.Check(ticket, Now).Status);
    }

    [Fact]
    public async Task WithoutTheAccountsSessionOrWithABannedAccountTheReplyIsTheErrorCode()
    {
        await using var server = await store.StartServerAsync(o => o.TicketKey = Key);
        var player = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        var banned = await server.NewPlayerAsync();
        // The player bans their own account with their own token. That token is used again below,
        // where the answer must name the ban (13) and not a missing session (8).
        Assert.Equal("success", await server.Client.PostAsync("kx_Ban", ("name", banned.Login), ("reason", "self"), ("myIP", ""), ("mBy", "Admin"),
            ("type", "1"), ("hash", AccountClient.Hash(banned.Login)), ("token", banned.Token)));

        (string Case, Task<string> Reply, string Expected)[] cases =
        [
            ("no token", TicketAsync(server, player.Login, null), "8"),
            ("a made-up token", TicketAsync(server, player.Login, "0123456789abcdef"), "8"),
            ("another account's token", TicketAsync(server, player.Login, other.Token), "8"),
            ("an unknown account", TicketAsync(server, Names.Unique("ghost"), player.Token), "8"),
            ("a wrong request hash", TicketAsync(server, player.Login, player.Token, hash: OtherHash(player.Login)), "12"),
            ("a banned account", TicketAsync(server, banned.Login, banned.Token), "13"),
        ];
        // The requests were all started while the array was being built, so they may overlap and
        // no case may rely on another. Awaiting a reply a second time for the message just returns
        // the finished result.
        foreach (var (name, reply, expected) in cases) Assert.True(await reply == expected, $"{name}: answered {await reply}, not {expected}");
    }

    [Fact]
    public async Task AServerWithoutATicketKeyIssuesNone()
    {
        // The shared server is started without extra settings, so it has no ticket key.
        var player = await store.Server.NewPlayerAsync();

        Assert.Equal("14", await TicketAsync(store.Server, player.Login, player.Token));
    }

    [Fact]
    public async Task TheKeyFileWinsOverTheKeySettingAndTheLifetimeIsConfigurable()
    {
        string keyFile = Path.GetTempFileName();
        // The file ends in a line break that Key lacks, so the ticket verifies only if the server
        // leaves the break out of the key.
        File.WriteAllText(keyFile, Key + "\n");
        try
        {
            await using var server = await store.StartServerAsync(o =>
            {
                // Were this setting used, the check below would report a bad signature.
                o.TicketKey = "a different key that would not verify anything";
                o.TicketKeyFile = keyFile;
                o.TicketLifetimeMinutes = 2;
            });
            var player = await server.NewPlayerAsync();

            var check = Tickets.Check(await TicketAsync(server, player.Login, player.Token), Now);

            Assert.Equal((TicketStatus.Valid, player.Nick), (check.Status, check.UserId));
            // Two minutes are 120 seconds; the lower bound allows ten seconds to pass between
            // issue and check.
            Assert.InRange(check.ExpiresAt - Now, 110, 120);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }
}

public sealed class NetworkTicketTestsOnSqlite(SqliteStore store) : NetworkTicketTests(store), IClassFixture<SqliteStore>;

public sealed class NetworkTicketTestsOnPostgres(PostgresStore store) : NetworkTicketTests(store), IClassFixture<PostgresStore>;

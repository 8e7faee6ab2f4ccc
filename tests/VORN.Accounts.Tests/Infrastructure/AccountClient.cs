/*
 * Sends script requests to an account server and returns its replies as plain text. PostAsync
 * fills in the request hash that HashedValues prescribes for the script, then goes through
 * PostWithoutHashAsync to SendAsync, which performs the POST. RegisterAsync and TrySignInAsync
 * build on PostAsync, and SignInAsync turns a successful reply into a Player. Status codes are
 * returned by SendAsync and GetAsync but dropped by the posting helpers, so those callers judge
 * the body.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>Talks to the server the way the game does: URL-encoded POSTs, plain-text replies.</summary>
public sealed class AccountClient : IDisposable
{
    private readonly HttpClient _http;

    /// <summary>
    /// With a local address the connections leave from that IPv4 address, so one machine can appear
    /// to the server as several clients. Without it the handler connects in its usual way.
    /// </summary>
    public AccountClient(Uri baseAddress, IPAddress? localAddress = null)
    {
        var handler = new SocketsHttpHandler();
        if (localAddress is not null)
        {
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Binding must come before connecting, since it sets the source address; port 0
                // leaves the port to the system.
                socket.Bind(new IPEndPoint(localAddress, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection also releases the socket.
                return new NetworkStream(socket, ownsSocket: true);
            };
        }
        _http = new HttpClient(handler) { BaseAddress = baseAddress };
    }

    /// <summary>The client's "hash": MD5 of the values and the request key, lower-case hex.</summary>
    public static string Hash(string values) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(values + TestServer.RequestKey)));

    /// <summary>Posts the fields, adding the "hash" the game sends with this script unless one is given.</summary>
    public Task<string> PostAsync(string script, params (string Name, string Value)[] fields) =>
        PostWithoutHashAsync(script, fields.Any(f => f.Name == "hash") || HashedValues(script, fields) is not { } values ? fields : [.. fields, ("hash", Hash(values))]);

    /// <summary>
    /// Sends the fields exactly as given, which lets a test leave the hash out.
    /// </summary>
    public async Task<string> PostWithoutHashAsync(string script, params (string Name, string Value)[] fields) =>
        (await SendAsync(script, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))))).Body;

    /// <summary>The values the game digests into each script's "hash"; null for the scripts it sends none to.</summary>
    private static string? HashedValues(string script, (string Name, string Value)[] fields)
    {
        // A missing field counts as empty text, because the default tuple has a null value. If a
        // name occurs twice, the first one is digested.
        string Field(string name) => fields.FirstOrDefault(f => f.Name == name).Value ?? "";
        // Null and empty differ here: kx_Clan gets a hash made from the request key alone, while
        // an unlisted script such as kx_Login gets no hash field. A password reset digests the
        // email in step 1 and the name in other steps.
        return script switch
        {
            "kx_Register" => Field("name") + Field("password"),
            "kx_ResetPassword" => Field(Field("step") == "1" ? "email" : "name"),
            "kx_ChangePassword" => Field("id"),
            "kx_Clan" => "",
            "kx_DataBase" or "kx_Ban" or "kx_Support" or "kx_Shop" or "kx_NetworkTicket" or "kx_RewardedAd" => Field("name"),
            "kx_Analytics" => Field("key"),
            _ => null,
        };
    }

    /// <summary>
    /// Takes the script name without ".php" and disposes the content it is given, so a caller
    /// cannot send the same content twice.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(string script, HttpContent content)
    {
        using (content)
        using (var response = await _http.PostAsync($"{script}.php", content))
        {
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Nothing is appended here, so callers write "kx_Init.php" in full but "metrics" as it is.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string relative)
    {
        using var response = await _http.GetAsync(relative);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <param name="email">Null leaves the field out.</param>
    public Task<string> RegisterAsync(string login, string nick, string password, string? email, int multiEmail = 0, int emailVerification = 1) =>
        PostAsync("kx_Register", [("name", login), ("nick", nick), ("password", password), ("kills", "0"), ("deaths", "0"), ("score", "0"),
            ("coins", "999999"), .. email is null ? [] : new[] { ("email", email) }, ("multiemail", multiEmail.ToString()),
            ("emailVerification", emailVerification.ToString()), ("uIP", "203.0.113.9"), ("hash", Hash(login + password))]);

    /// <summary>
    /// Returns the raw reply, so a refusal such as "2" can be compared; SignInAsync fails the test
    /// instead.
    /// </summary>
    public Task<string> TrySignInAsync(string login, string password) =>
        PostAsync("kx_Login", ("name", login), ("password", password));

    /// <summary>
    /// A successful reply has 16 fields separated by "|", the first being "success" and the last,
    /// field 15, the token. Checking the count here keeps the index-based properties of Player
    /// within the array.
    /// </summary>
    public async Task<Player> SignInAsync(string login, string password)
    {
        var reply = await TrySignInAsync(login, password);
        var fields = reply.Split('|');
        Assert.True(fields.Length == 16 && fields[0] == "success", $"sign-in of {login} answered: {reply}");
        return new Player(login, password, fields);
    }

    /// <summary>A fresh copy of the player's record.</summary>
    public Task<Player> RefreshAsync(Player player) => SignInAsync(player.Login, player.Password);

    public void Dispose() => _http.Dispose();
}

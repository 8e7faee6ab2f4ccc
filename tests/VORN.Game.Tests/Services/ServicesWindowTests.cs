/*
 * Starts the real client in a window and checks the services' screens by the colours in its
 * screenshots. A test prepares a data folder and environment with Client, usually writes a step
 * file with Script, and lets Run start the game, wait for it to exit and load the picture. Shows
 * then measures how much of a box has the expected colour. Boxes are fractions of the frame, so
 * the same checks serve both window sizes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using VORN.Engine.Rendering;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.Services;

/// <summary>The services' screens in the real client's window: a match's banner, an interstitial after three deaths,
/// the rewarded countdown, the privacy panel of a first start and the connection-lost notice.</summary>
public sealed class ServicesWindowTests
{
    private const string Shots = "/work/shots";

    public static TheoryData<string> Sizes => ["1280x720", "1920x1080"];

    /// <summary>
    /// Makes a data folder with a unique name, so that runs do not share preferences. With consent
    /// the stored policy is written in advance and the privacy panel stays away; without it there
    /// is no preference file, as on a first start. The server variable is set only when an address
    /// is given.
    /// </summary>
    private static (string Folder, Dictionary<string, string> Environment) Client(bool consented, string? accountServer = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-services-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(folder, "prefs"));
        if (consented) File.WriteAllText(Path.Combine(folder, "prefs", "default.json"), """{"Ints":{"Policy":1},"Floats":{},"Strings":{}}""");
        var environment = new Dictionary<string, string> { ["VORN_SERVICES"] = "on", ["VORN_DATA_DIR"] = folder };
        if (accountServer is not null) environment["VORN_ACCOUNT_SERVER"] = accountServer;
        return (folder, environment);
    }

    private static string Script(string folder, params object[] steps)
    {
        string path = Path.Combine(folder, "steps.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { steps }));
        return path;
    }

    /// <summary>
    /// The steps that lead from the start into a running match. The two waits at the end matter:
    /// the player must have spawned and nothing may cover the view before a screenshot or a death
    /// makes sense.
    /// </summary>
    private static object[] IntoAMatch() =>
    [
        new { @do = "connect", name = "Viewer" },
        new { @do = "create", room = "ads", properties = new Dictionary<string, object> { ["rGm"] = "TDM", ["rLn"] = "Arena", ["rTr"] = 300, ["rGpr"] = 1 } },
        new { @do = "team", team = "Team1" },
        new { @do = "waitFor", condition = "spawned", timeout = 60 },
        new { @do = "waitFor", condition = "uncovered", timeout = 30 },
    ];

    /// <summary>
    /// Runs the client to its end and returns the screenshot. The checks go from cause to effect,
    /// timeout, exit code, expected output, then the file, and carry the client's output in most
    /// messages, so a failed start is not reported as a missing picture.
    /// </summary>
    private static PngImage Run(string size, string shot, string[] args, Dictionary<string, string> environment, string expectInOutput)
    {
        var result = GameProcess.Run([.. args, "--window-size", size], window: true, TimeSpan.FromSeconds(180), environment);
        Assert.False(result.TimedOut, result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}");
        Assert.Contains(expectInOutput, result.Output);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result.Output}");
        var image = PngImage.Load(shot);
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));
        // A picture of another size would mean that the window size was not honoured, and the
        // boxes would be measured on the wrong frame.
        Assert.Equal((w, h), (image.Width, image.Height));
        return image;
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var colour) ? colour : throw new ArgumentException(hex);

    /// <summary>
    /// Shared by the privacy panel and the connection notice, so the colour cannot tell them apart;
    /// the stored consent and the expected output do.
    /// </summary>
    private static readonly Color PanelCard = new(0.09f, 0.1f, 0.13f);

    /// <summary>Asserts that a good part of the box (fractions of the frame) is near <paramref name="colour"/>.</summary>
    private static void Shows(PngImage image, Color colour, float left, float top, float right, float bottom, string what)
    {
        int l = (int)(left * image.Width), t = (int)(top * image.Height), r = (int)(right * image.Width), b = (int)(bottom * image.Height);
        int near = image.CountNear(colour, l, t, r, b);
        // More than a third of the box must match, which leaves room for text and edges. At
        // 1280x720 the banner box spans 998 to 1254 by 14 to 50, or 9216 pixels, so over 3072 must
        // be near the colour.
        Assert.True(near > (r - l) * (b - t) / 3, $"{what}: only {near} of {(r - l) * (b - t)} pixels near {colour.ToHex()}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AMatchShowsTheBannerAndThirdDeathBringsAnInterstitial(string size)
    {
        var (folder, environment) = Client(consented: true);
        string banner = Path.Combine(Shots, $"services-banner-{size}.png");
        string interstitial = Path.Combine(Shots, $"services-interstitial-{size}.png");
        // The steps are passed as one collection so that the shared opening steps can be spread
        // into it. After the first two deaths the script waits for the respawn, since a dead
        // player cannot die again; after the third it waits 3 s, longer than the two-second delay
        // of the interstitial.
        string script = Script(folder,
        [
            .. IntoAMatch(),
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", path = banner },
            new { @do = "die", name = "Bot" }, new { @do = "waitFor", condition = "spawned", timeout = 30 },
            new { @do = "die", name = "Bot" }, new { @do = "waitFor", condition = "spawned", timeout = 30 },
            new { @do = "die", name = "Bot" },
            new { @do = "wait", seconds = 3 },
            new { @do = "screenshot", path = interstitial },
            new { @do = "quit" },
        ]);
        var shown = Run(size, interstitial, ["--script", script], environment, "True death ad call");
        // Banner colours of content/ads/ads.json; the first banner is the capture-the-flag one.
        var bannerImage = PngImage.Load(banner);
        // Run has checked only the interstitial picture, so the banner's is loaded here from its
        // own path.
        Shows(bannerImage, Hex("#1E3A5F"), 0.78f, 0.02f, 0.98f, 0.07f, "the banner at the top right");
        Assert.True(bannerImage.DistinctColours() > 100, "the match is drawn under the banner");
        // The interstitial card (the shop's or the clans' colours) in the middle of the darkened match.
        int card = shown.CountNear(Hex("#14303A"), shown.Width / 3, shown.Height / 3, shown.Width * 2 / 3, shown.Height / 2)
            + shown.CountNear(Hex("#2E2A14"), shown.Width / 3, shown.Height / 3, shown.Width * 2 / 3, shown.Height / 2);
        // The box is a third of the width by a sixth of the height, 1/18 of the frame, and the
        // limit is 1/72, a quarter of the box. At 1280x720 that is 12800 pixels. Both card colours
        // are added up because either advertisement may come.
        Assert.True(card > shown.Width * shown.Height / 36 / 2, $"no interstitial card in the middle ({card} pixels)");
        // Reached only when the assertions hold, so after a failure the folder with its script and
        // preferences is still there to look at.
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheRewardedAdvertisementCountsDown(string size)
    {
        var (folder, environment) = Client(consented: true);
        string shot = Path.Combine(Shots, $"services-rewarded-{size}.png");
        string script = Script(folder,
            new { @do = "guest" },
            new { @do = "waitFor", condition = "inLobby", timeout = 60 },
            new { @do = "ad", name = "rewarded" },
            new { @do = "wait", seconds = 3 },
            new { @do = "screenshot", path = shot },
            new { @do = "quit" });
        // The output must also show that the stored consent was read and passed on to advertising.
        var image = Run(size, shot, ["--script", script], environment, "Advertising consent: Accepted");
        Shows(image, Hex("#1F2E4A"), 0.25f, 0.45f, 0.75f, 0.55f, "the rewarded card");
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AFirstStartAsksForConsent(string size)
    {
        var (folder, environment) = Client(consented: false);
        string shot = Path.Combine(Shots, $"services-privacy-{size}.png");
        // No script is needed: the panel comes up by itself, and the client takes its picture
        // after 90 frames.
        var image = Run(size, shot, ["--frames", "90", "--screenshot", shot], environment, "Scene loaded");
        Shows(image, PanelCard, 0.3f, 0.35f, 0.7f, 0.5f, "the privacy panel");
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AnUnreachableAccountServerPausesTheGameWithTheNotice(string size)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port was free a moment ago and is closed again, so the address is well formed but no
        // account server answers there.
        int closed = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (folder, environment) = Client(consented: true, accountServer: $"http://127.0.0.1:{closed}/");
        string shot = Path.Combine(Shots, $"services-connection-{size}.png");
        // The long wait gives the client time to find the server unreachable and put up the notice
        // before the picture is taken.
        string script = Script(folder,
            new { @do = "wait", seconds = 15 },
            new { @do = "screenshot", path = shot },
            new { @do = "quit" });
        var image = Run(size, shot, ["--script", script], environment, "The game servers cannot be reached");
        Shows(image, PanelCard, 0.3f, 0.35f, 0.7f, 0.5f, "the connection-lost notice");
        Directory.Delete(folder, recursive: true);
    }
}

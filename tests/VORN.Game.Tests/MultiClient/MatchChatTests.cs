using System.Globalization;
using VORN.Game.Presentation;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.MultiClient;

/// <summary>The match chat between real clients, each its own process: two rooms on one server, lines to all and to a team.</summary>
public sealed class MatchChatTests
{
    private static object Chat(string text, string team = "") => new { @do = "chat", text, team };
    private static object OpenChat() => new { @do = "ui", name = "chat" };
    private static object Look() => new { @do = "look", x = 0, y = 0 };
    private static object Walk() => new { @do = "move", y = 1f, seconds = 1f };
    private static object Fire() => new { @do = "fire", seconds = 1f };

    [Fact]
    public void ALineReachesEveryClientOfItsRoomOnlyATeamLineStaysInTheTeamAndTypingHoldsTheCharacterStill()
    {
        string longText = new('x', 300);
        using var match = new ScriptedMatch();
        match.Start("Ann", TimeSpan.Zero, Create("chat-a", TdmRoom(240, 1)), WaitFor("teams", 2), WaitFor("started"),
            Chat("secret plan", "Team"), Chat("hello <color=red>all</color>\nforged line"), WaitFor("chatLines", 3, timeout: 150), Quit());
        match.Start("Bob", TimeSpan.Zero, Join("chat-a"), WaitFor("teams", 2), WaitFor("started"), WaitFor("spawned"), WaitFor("chatLines"),
            Look(), OpenChat(), Walk(), Fire(), Chat(longText), Walk(), Fire(), WaitFor("chatLines", 2), Quit());
        match.Start("Cid", TimeSpan.Zero, Create("chat-b", TdmRoom(240, 1)), Chat("only in b"), WaitFor("chatLines"), WaitFor("players", 2, timeout: 200), Quit());
        // Dan comes into Cid's room once the other room has closed: the lines said there are over.
        match.WaitForServer(s => s.Rooms == 2, "both rooms open");
        match.WaitForServer(s => s.Rooms == 1, "Ann's room closed after its chat");
        match.Start("Dan", TimeSpan.Zero, Join("chat-b"), WaitFor("players", 2), Quit());
        var reports = match.Finish();
        var (ann, bob, cid, dan) = (reports["Ann"], reports["Bob"], reports["Cid"], reports["Dan"]);

        // The input drops the line break; markup stays as typed.
        string all = "[ALL] [Ann]:hello <color=red>all</color>forged line";
        // The input takes no more than its limit.
        string bobs = "[ALL] [Bob]:" + new string('x', MatchChatLines.MaxTextLength);
        Assert.Equal([kx_GameTexts.OpenChatStart, "[TEAM] [Ann]:secret plan", all, bobs], ann.MatchChatLines);
        // Bob plays on the other team: Ann's team line never reached his box. He may still be in when Ann leaves, and
        // then keeps the line that names him the new master.
        Assert.Equal([kx_GameTexts.OpenChatStart, all, bobs], bob.MatchChatLines.Where(l => l != kx_GameTexts.NewMasterClient + "Bob"));
        Assert.Equal([kx_GameTexts.OpenChatStart, "[ALL] [Cid]:only in b"], cid.MatchChatLines);
        Assert.Equal([kx_GameTexts.OpenChatStart], dan.MatchChatLines);

        // Bob's body and gun after each input step: still and full while the input was open, then walking and firing.
        var at = bob.Events.Where(e => e.What.StartsWith("character: ", StringComparison.Ordinal)).Select(e => Position(e.What)).ToList();
        var held = bob.Events.Where(e => e.What.StartsWith("held: ", StringComparison.Ordinal)).Select(e => Rounds(e.What)).ToList();
        Assert.True(at.Count == 5 && held.Count == 5, "input steps seen: " + string.Join(" / ", bob.Events.Select(e => e.What)));
        Assert.True(Distance(at[0], at[2]) < 0.05f, $"walked while typing: {at[0]} to {at[2]}");
        Assert.Equal(held[0], held[2]);
        Assert.True(Distance(at[2], at[3]) > 1f, $"did not walk after sending: {at[2]} to {at[3]}");
        Assert.True(held[4] < held[3], $"did not fire after sending: {held[3]} then {held[4]} rounds");
    }

    [Fact]
    public void TheChatBoxShowsTheLinesAsTypedAboveTheOpenInput()
    {
        string folder = Environment.GetEnvironmentVariable("VORN_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "vorn-chat-shots");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "clans-match-chat.png");
        File.Delete(shot);
        using var match = new ScriptedMatch();
        match.StartInWindow("Ann", TimeSpan.Zero, Create("chat-view", TdmRoom(240, 1)), WaitFor("players", 2), WaitFor("started"), WaitFor("spawned"),
            WaitFor("uncovered"), Chat("good luck <b>everybody</b>"), OpenChat(), WaitFor("chatLines", 2), WaitFor("chatShown"),
            new { @do = "screenshot", path = shot }, Quit());
        match.Start("<b>Bob", TimeSpan.Zero, Join("chat-view"), WaitFor("chatLines"), Chat("thanks, you too"), WaitFor("fewerPlayers", 2, timeout: 150), Quit());
        var reports = match.Finish();

        Assert.Equal([kx_GameTexts.OpenChatStart, "[ALL] [Ann]:good luck <b>everybody</b>", "[ALL] [<b>Bob]:thanks, you too"], reports["Ann"].MatchChatLines);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Three lines of light text at the foot of the box, over its dim backing.
        int lit = image.Count(20, 285, 460, 65, p => p.r > 200 && p.g > 200 && p.b > 200);
        Assert.True(lit > 500, $"only {lit} light pixels of chat text");
    }

    private static (float x, float y, float z) Position(string line)
    {
        string[] parts = line["character: ".Length..].Split(' ');
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        return (F(0), F(1), F(2));
    }

    private static float Distance((float x, float y, float z) a, (float x, float y, float z) b) =>
        MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));

    // "held: M4 19 / 90": the rounds in the magazine.
    private static int Rounds(string line) => int.Parse(line.Split(' ')[^3], CultureInfo.InvariantCulture);
}

/*
 * Runs a loopback room server, a RoomClient for Ann inside the test and a headless game process
 * for Bob, and checks that Ann sees Bob leave once he quits. Ann must be in her room before Bob's
 * process starts, since his script joins that room by name. Her player count is the measure: it
 * must reach two, then fall to one after his process has exited with code 0.
 */
using System.Text.Json;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Transport;
using VORN.Tests.Support;

namespace VORN.Game.Tests.MultiClient;

/// <summary>A real client that ends cleanly says goodbye to the room server; the others see it leave, not time out.</summary>
public sealed class CleanExitTests
{
    [Fact]
    public async Task AClientThatQuitsIsSeenLeavingByTheOthersLongBeforeTheTimeout()
    {
        // A timeout far beyond the wait below: only the goodbye can make the leave seen in time.
        string version = kx_GameData.Instance!.GameVersion;
        using var server = new RoomServer(new RoomServerOptions
        {
            ApplicationId = RoomConnection.ApplicationId,
            GameVersion = version,
            Transport = new TransportOptions { DisconnectTimeoutMs = 300_000, BindAddress = System.Net.IPAddress.Loopback },
        }).Start();
        using var ann = new RoomClient(new RoomClientSettings { ApplicationId = RoomConnection.ApplicationId, GameVersion = version, DefaultServer = server.EndPoint })
        {
            NickName = "Ann",
        };
        Assert.True(ann.Connect());
        Until(ann, () => ann.State == ClientState.Connected, "Ann connected");
        var room = new RoomOptions { MaxPlayers = 4 };
        foreach (var (key, value) in ScriptedMatch.TdmRoom(600, 0)) room.CustomProperties[key] = value;
        Assert.True(ann.CreateRoom("exit-room", room));
        Until(ann, () => ann.InRoom, "Ann in her room");

        string folder = Path.Combine(Path.GetTempPath(), "vorn-exit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "bob.script.json");
        File.WriteAllText(script, JsonSerializer.Serialize(new
        {
            timeLimit = 120,
            steps = new object[] { new { @do = "connect", name = "Bob" }, ScriptedMatch.Join("exit-room"), ScriptedMatch.WaitFor("players", 2), ScriptedMatch.Quit() },
        }));
        // Run on a pool thread, so the test can go on servicing Ann while Bob's process lives.
        var bob = Task.Run(() => GameProcess.Run(["--headless", "--script", script, "--server", server.EndPoint.ToString()], window: false, TimeSpan.FromMinutes(3)));

        // Bob's process ending early also stops the wait, so the count check below can fail
        // without waiting out the 90 s.
        Until(ann, () => ann.CurrentRoom!.PlayerCount == 2 || bob.IsCompleted, "Bob in the room");
        Assert.Equal(2, ann.CurrentRoom!.PlayerCount);
        var result = await bob;
        Assert.Equal(0, result.ExitCode);
        // The wait gives up after 90 s, well under the 300 s disconnect timeout, so a Bob gone
        // without a goodbye would still be counted and fail the test.
        Until(ann, () => ann.CurrentRoom!.PlayerCount == 1, "Bob's leave seen by Ann");
        Directory.Delete(folder, recursive: true);
    }

    private static void Until(RoomClient client, Func<bool> condition, string what) =>
        Poll.Until(condition, what, client.Service, timeoutMs: 90_000);
}

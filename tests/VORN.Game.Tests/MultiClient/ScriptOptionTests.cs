/*
 * Checks how a client script and its command line options are accepted or refused, at two depths.
 * The cheaper tests write a script to a temporary file and call ClientScript.Load in the test
 * process, looking at the error text or at the room values it yields. The others run the game
 * headless through GameProcess and judge it by its exit code: 2 for options it can't start with, 1
 * for a script that starts and then fails at a step. The tests share no state, as each makes its
 * own uniquely named file or folder.
 */
using VORN.Game.Network.Scripting;
using VORN.Game.Tests.Support;

namespace VORN.Game.Tests.MultiClient;

public sealed class ScriptOptionTests
{
    /// <summary>
    /// Each row pairs a script with a part of the error it must give. Steps count from 1, so a bad
    /// team after a good connect is reported as step 2. A value out of range gets the same message
    /// as a missing one: move with y 2 reads like move with neither x nor y. The last row expects
    /// the JSON parser's own position, counted from 0: in "{ not json" the n is byte 2.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { """{ "steps": [ { "do": "dance" } ] }""", "step 1 (dance): unknown step" },
        { """{ "steps": [ { "do": "connect" } ] }""", "step 1 (connect): needs a name" },
        { """{ "steps": [ { "do": "connect", "name": "A" }, { "do": "team", "team": "Blue" } ] }""", "step 2 (team): needs a team" },
        { """{ "steps": [ { "do": "waitFor", "condition": "soon" } ] }""", "step 1 (waitFor): needs a condition" },
        { """{ "steps": [ { "do": "join" } ] }""", "step 1 (join): needs a room" },
        { """{ "steps": [ { "do": "move", "seconds": 1 } ] }""", "step 1 (move): needs x and/or y" },
        { """{ "steps": [ { "do": "move", "y": 2, "seconds": 1 } ] }""", "step 1 (move): needs x and/or y" },
        { """{ "steps": [ { "do": "move", "y": 1 } ] }""", "step 1 (move): needs seconds above 0" },
        { """{ "steps": [ { "do": "fire" } ] }""", "step 1 (fire): needs seconds above 0" },
        { """{ "steps": [ { "do": "move", "y": 1, "seconds": 5, "until": "tired" } ] }""", "step 1 (move): needs an until condition" },
        { """{ "steps": [ { "do": "place", "position": [1, 2] } ] }""", "step 1 (place): needs a position" },
        { """{ "steps": [ { "do": "screenshot" } ] }""", "step 1 (screenshot): needs a path" },
        { """{ "steps": [ { "do": "holdBots", "team": "Team2", "position": [0, 0, 0], "seconds": 5, "spacing": [1, 0] } ] }""", "step 1 (holdBots): needs a spacing" },
        { """{ "steps": [ { "do": "moveTo" } ] }""", "step 1 (moveTo): needs the name of a marker" },
        { """{ "steps": [ { "do": "touch", "name": "fire" } ] }""", "step 1 (touch): needs a phase" },
        { """{ "steps": [ { "do": "touch", "phase": "began", "position": [1] } ] }""", "step 1 (touch): needs the name of a control or a position" },
        { """{ "steps": [ { "do": "touch", "phase": "ended", "finger": -1 } ] }""", "step 1 (touch): needs a finger id of 0 or more" },
        { """{ "steps": [ { "do": "joystick", "y": 1.5, "seconds": 1 } ] }""", "step 1 (joystick): needs x and y between -1 and 1" },
        { """{ "steps": [ { "do": "joystick", "y": 1 } ] }""", "step 1 (joystick): needs x and y between -1 and 1 and seconds above 0" },
        { """{ "steps": [ { "do": "drag", "seconds": 1 } ] }""", "step 1 (drag): needs x and/or y in pixels" },
        { """{ "steps": [ { "do": "drag", "target": "Bob" } ] }""", "step 1 (drag): needs the target 'enemyBot'" },
        { "{ not json", "LineNumber: 0 | BytePositionInLine: 2." },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void BadScriptsAreRefusedWithTheReason(string text, string reason)
    {
        string path = Path.Combine(Path.GetTempPath(), $"vorn-script-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            // A refusal comes back as null plus an error, not as an exception, even when the text
            // isn't JSON.
            Assert.Null(ClientScript.Load(path, out string? error));
            Assert.NotNull(error);
            // Only a part is compared, so the message may say more before or after the reason.
            Assert.Contains(reason, error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ScriptValuesBecomeRoomValues()
    {
        string path = Path.Combine(Path.GetTempPath(), $"vorn-script-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "steps": [ { "do": "create", "room": "r", "properties": { "rTr": 40, "rG": 2.5, "rAt": true, "rGm": "TDM", "x": null } } ] }""");
        try
        {
            // The error is dropped here, so a script that Load refuses shows up as a null
            // reference on the next line.
            var script = ClientScript.Load(path, out _)!;
            var values = script.Steps[0].RoomProperties();
            // IsType demands the exact type: 40 has to arrive as an int and 2.5 as a float, so a
            // long, a double or a raw JsonElement fails even with an equal value.
            Assert.Equal(40, Assert.IsType<int>(values["rTr"]));
            Assert.Equal(2.5f, Assert.IsType<float>(values["rG"]));
            Assert.True(Assert.IsType<bool>(values["rAt"]));
            Assert.Equal("TDM", values["rGm"]);
            Assert.Null(values["x"]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The refused server values are a host name, an address without a port and port 0.
    /// </summary>
    [Theory]
    [InlineData("--script", "/nonexistent/steps.json")]
    [InlineData("--server", "localhost:5055")]
    [InlineData("--server", "127.0.0.1")]
    [InlineData("--server", "127.0.0.1:0")]
    [InlineData("--report", "")]
    public void BadScriptOptionsExitWithCodeTwo(string option, string value)
    {
        // An empty value leaves the option last on the command line with nothing after it, instead
        // of passing an empty argument.
        string[] args = value.Length == 0 ? ["--headless", option] : ["--headless", option, value];
        var result = GameProcess.Run(args, window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
    }

    [Fact]
    public void AFailingStepEndsTheRunWithCodeOneAndAReport()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-script-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "steps.json"), report = Path.Combine(folder, "report.json");
        // The join's timeout of 10 seconds must stay well below the 60 the process gets, so that
        // the step fails by itself and the client still has time to write its report.
        File.WriteAllText(script, """{ "steps": [ { "do": "connect", "name": "Ann" }, { "do": "join", "room": "nowhere", "timeout": 10 } ] }""");
        var result = GameProcess.Run(["--headless", "--script", script, "--report", report], window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(1, result.ExitCode);
        var seen = VORN.Engine.Storage.Json.FromJson<ClientReport>(File.ReadAllText(report))!;
        Assert.False(seen.Completed);
        // A failure that starts with the join shows that the connect step before it went through.
        Assert.Contains(seen.Failures, f => f.StartsWith("join failed", StringComparison.Ordinal));
        Assert.Equal("Ann", seen.Name);
        Directory.Delete(folder, recursive: true);
    }
}

/*
 * Checks rules of the match interface by calling them directly, without a scene or a network: the
 * kill streak texts and entry lookup, the kill camera's target stepping, countdown, orbit and
 * zoom, and the texts of the local kill banner. Each test builds its own small inputs and compares
 * returned values, so the tests share no state and need no order. Two of the camera rules belong
 * together: Orbit turns angles and a distance into a camera position, and OrbitFrom has to turn a
 * position back into angles and a distance.
 */
using System.Numerics;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.KillStreak;

namespace VORN.Game.Tests.MatchUi;

public sealed class KillStreakAndKillCamRuleTests
{
    /// <summary>
    /// The suffix follows the last digit except for numbers ending in 11, 12 and 13, which take TH.
    /// That is why 111 is listed beside 21 and 103.
    /// </summary>
    [Theory]
    [InlineData(1, "1ST KILL")]
    [InlineData(2, "2ND KILL")]
    [InlineData(3, "3RD KILL")]
    [InlineData(4, "4TH KILL")]
    [InlineData(11, "11TH KILL")]
    [InlineData(12, "12TH KILL")]
    [InlineData(13, "13TH KILL")]
    [InlineData(21, "21ST KILL")]
    [InlineData(22, "22ND KILL")]
    [InlineData(111, "111TH KILL")]
    [InlineData(103, "103RD KILL")]
    public void CountTexts(int count, string text)
    {
        var data = new kx_KillNotifierData { KillsStreaks = [new KillStreakInfo()] };
        var entry = data.GetKillStreakInfo(count)!;
        // The list holds one entry, which the lookup returns for each count, so the number has to
        // be put on the entry before its text is asked for.
        entry.killID = count;
        Assert.Equal(text, data.BannerText(entry));
    }

    /// <summary>
    /// Zero and negative numbers come back without a suffix; 112 shows that the teens rule looks at
    /// the last two digits, and 1001 that larger numbers still follow their last digit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-2, "-2")]
    [InlineData(112, "112th")]
    [InlineData(1001, "1001st")]
    public void OrdinalEdges(int n, string text) => Assert.Equal(text, kx_KillNotifierUtils.AddOrdinal(n));

    [Fact]
    public void NameTextShowsTheEntryNameInCapitals()
    {
        var data = new kx_KillNotifierData { KillsStreaks = [new KillStreakInfo { KillName = "Double kill" }], killNotifierTextType = KillNotifierTextType.KillName };
        Assert.Equal("DOUBLE KILL", data.BannerText(data.GetKillStreakInfo(1)!));
    }

    /// <summary>
    /// The kill number is clamped to the list at both ends: 40 gives the third entry and 0 gives
    /// the first, so neither can index outside it.
    /// </summary>
    [Theory]
    [InlineData(1, "one")]
    [InlineData(2, "two")]
    [InlineData(3, "three")]
    [InlineData(4, "three")]
    [InlineData(40, "three")]
    [InlineData(0, "one")]
    public void StreaksBeyondTheListRepeatTheLastEntry(int kill, string name)
    {
        var data = new kx_KillNotifierData { KillsStreaks = [new() { KillName = "one" }, new() { KillName = "two" }, new() { KillName = "three" }] };
        Assert.Equal(name, data.GetKillStreakInfo(kill)!.KillName);
    }

    [Fact]
    public void NoEntriesNoStep() => Assert.Null(new kx_KillNotifierData().GetKillStreakInfo(1));

    /// <summary>
    /// Stepping wraps at both ends of the list. With a count of zero there is nothing to wrap
    /// around, and the current index comes back unchanged: 4 stays 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, 2)]
    [InlineData(2, 3, true, 0)]
    [InlineData(1, 3, true, 2)]
    [InlineData(1, 3, false, 0)]
    [InlineData(0, 0, true, 0)]
    [InlineData(4, 0, false, 4)]
    public void StepTargetWraps(int current, int count, bool next, int expected) => Assert.Equal(expected, KillCamRules.StepTarget(current, count, next));

    /// <summary>
    /// The second argument is the elapsed fraction of the wait, not seconds. The label is the
    /// remaining time rounded down: at 0.21 there are 5 * 0.79 = 3.95 seconds left, shown as 3.
    /// Past 1 it stays at 0 and does not go negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(0.01f, 4)]
    [InlineData(0.2f, 4)]
    [InlineData(0.21f, 3)]
    [InlineData(0.61f, 1)]
    [InlineData(0.81f, 0)]
    [InlineData(1.3f, 0)]
    public void RespawnCountdownOfFiveSeconds(float elapsed, int shown) => Assert.Equal(shown, KillCamRules.RespawnSeconds(5f, elapsed));

    [Fact]
    public void FiveSecondRespawnShowsFourDownToZero()
    {
        // The fraction grows before each frame's label, so the full five seconds are never shown.
        var seen = new List<int>();
        // Each step is one 0.02 second frame as a fraction of five seconds, 0.004. The loop runs
        // one step beyond 1 so that rounding in the sum cannot cut off the end of the wait.
        for (float d = 0.02f / 5f; d < 1f + 0.02f / 5f; d += 0.02f / 5f)
            if (seen.Count == 0 || seen[^1] != KillCamRules.RespawnSeconds(5f, d)) seen.Add(KillCamRules.RespawnSeconds(5f, d));
        Assert.Equal([4, 3, 2, 1, 0], seen);
    }

    /// <summary>
    /// Yaw grows with the distance, 1 * 120 * 10 * 0.02 = 24, while pitch does not: 120 * 0.02 =
    /// 2.4. One scroll unit moves the camera by 5. The other rows run into the limits: pitch from
    /// -20 to 80, distance from 0.5 to 15.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> OrbitCases => new()
    {
        // y, mouseY, scroll, distance -> y, distance ; x changes by mouseX * 120 * distance * 0.02
        { 0f, 0f, 0f, 10f, 0f, 10f, 1f, 24f },
        { 0f, -1f, 0f, 10f, 2.4f, 10f, 0f, 0f },
        { 79f, -1f, 0f, 10f, 80f, 10f, 0f, 0f },
        { -19f, 1f, 0f, 10f, -20f, 10f, 0f, 0f },
        { 0f, 0f, 1f, 10f, 0f, 5f, 0f, 0f },
        { 0f, 0f, -2f, 10f, 0f, 15f, 0f, 0f },
        { 0f, 0f, 3f, 1f, 0f, 0.5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(OrbitCases))]
    public void OrbitClampsPitchAndDistance(float y, float mouseY, float scroll, float distance, float newY, float newDistance, float mouseX, float yawChange)
    {
        var (x, ny, nd, rotation, position) = KillCamRules.Orbit(0f, y, distance, mouseX, mouseY, scroll, new Vector3(1, 2, 3), new KillCamRules.OrbitLimits());
        Assert.Equal(yawChange, x, 3);
        Assert.Equal(newY, ny, 3);
        Assert.Equal(newDistance, nd, 3);
        // The camera sits at the orbit distance from a point one metre above the target, looking along its rotation.
        Vector3 pivot = new(1, 3, 3);
        Assert.Equal(newDistance, Vector3.Distance(position, pivot), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(pivot - position), Vector3.Transform(Vector3.UnitZ, rotation)) > 0.999f);
    }

    [Theory]
    [InlineData(4f, 6f, -5f)]    // above and behind
    [InlineData(-3f, 2.5f, 7f)]  // level with the pivot, the other side
    [InlineData(0.5f, 4f, 3.2f)] // close above
    public void TheOrbitTakenUpWhereTheZoomEndedLeavesTheCameraThere(float cx, float cy, float cz)
    {
        // The three cameras lie within the default pitch and distance limits, so no clamping moves
        // them and the round trip must return the same point. The first is about 9.06 from the
        // pivot, for example.
        var limits = new KillCamRules.OrbitLimits();
        Vector3 target = new(1, 2, 3), camera = new(cx, cy, cz);
        var (x, y, distance) = KillCamRules.OrbitFrom(camera, target, limits);
        var (_, _, _, _, position) = KillCamRules.Orbit(x, y, distance, 0f, 0f, 0f, target, limits);
        Assert.True(Vector3.Distance(camera, position) < 1e-3f, $"the orbit starts at {position}, not at {camera}");
    }

    public static TheoryData<bool, string, string, string> Banners => new()
    {
        { true, "EXCELLENT!", "M4 <b>+50</b>\nEXCELLENT! +25", "Bonus Awarded!" },
        { false, "OUTSTANDING!", "M4 <b>+50</b>", "Bob" },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void LocalKillBannerTexts(bool headshot, string value, string extra, string firstStackedName)
    {
        var rewards = new ScoreRewards { ScorePerKill = 50, ScorePerHeadShot = 25 };
        var info = new KillInfo("Ann", "Bob", "m4", headshot);
        Assert.Equal(("Bob", value, extra), LocalKillTexts.Individual(info, rewards));
        // With the bonus flag the stacked line carries the bonus title and the headshot score;
        // without it, the victim's name and the kill score.
        Assert.Equal(firstStackedName, LocalKillTexts.Multiple(info, headshot, rewards).name);
        Assert.Equal(("Bob", "50"), LocalKillTexts.Multiple(info, bonus: false, rewards));
        Assert.Equal("25", LocalKillTexts.Multiple(info, bonus: true, rewards).value);
    }

    /// <summary>
    /// A null label means the cause gets no text of its own. The same Player cause gives SUICIDE or
    /// null depending on whether the victim dealt it.
    /// </summary>
    [Theory]
    [InlineData(true, VORN.Game.Combat.DamageCause.Player, "SUICIDE")]
    [InlineData(true, VORN.Game.Combat.DamageCause.FallDamage, "FALL")]
    [InlineData(false, VORN.Game.Combat.DamageCause.Map, "THE MAP")]
    [InlineData(true, VORN.Game.Combat.DamageCause.Explosion, null)]
    [InlineData(false, VORN.Game.Combat.DamageCause.Player, null)]
    [InlineData(false, VORN.Game.Combat.DamageCause.Bot, null)]
    public void TheKillCameraNamesTheCauseOfADeathNoWeaponDealt(bool self, VORN.Game.Combat.DamageCause cause, string? label) =>
        Assert.Equal(label, KillCamRules.CauseLabel(self, cause));

    /// <summary>
    /// The distance is measured on the ground plane, so a tilted view must be flattened and brought
    /// back to unit length first. A view straight down flattens to zero, which has no direction,
    /// and needs a substitute.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, -0.2f, 0f)]
    // Facing straight down (a camera looking at its own body from above): the zoom still backs away sideways.
    [InlineData(0f, -1f, 0f)]
    public void TheZoomOutEndsBehindAndAboveTheBodyAtASlant(float x, float y, float z)
    {
        var body = new Vector3(2f, 0.9f, -4f);
        Vector3 end = KillCamRules.ZoomOutEnd(body, new Vector3(x, y, z), 3f, 1.5f);
        var flat = new Vector2(end.X - body.X, end.Z - body.Z);
        Assert.Equal(3f, flat.Length(), 3);
        Assert.Equal(1.5f, end.Y - body.Y, 3);
    }
}

/*
 * Tests the countdown label, first its text through Format and then a whole run on a canvas. The
 * run starts from the component's own default time and advances by frames until the timer stops
 * itself.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Game.Presentation;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class TimerScriptTests : GameTest
{
    /// <summary>
    /// One second is added and the fraction dropped: 9.5 becomes 10.5 and shows 00:10, while 59.99
    /// becomes 60.99 and rolls over to 01:00. Below zero the label stays at 00:00.
    /// </summary>
    [Theory]
    [InlineData(10f, "00:11")]
    [InlineData(9.5f, "00:10")]
    [InlineData(59.99f, "01:00")]
    [InlineData(0.2f, "00:01")]
    [InlineData(0f, "00:01")]
    [InlineData(-0.01f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void TheLabelShowsTheTimeLeftPlusASecondInMinutesAndSeconds(float seconds, string shown) =>
        Assert.Equal(shown, TimerScript.Format(seconds));

    [Fact]
    public void TenSecondsShowZeroTenAtFirstAndRunOutOnce()
    {
        var label = UiFactory.Canvas("Timer").SceneObject.AddComponent<Text>();
        var timer = label.SceneObject.AddComponent<TimerScript>();
        timer.timeText = label;
        Frames(2);
        Assert.Equal("00:10", label.Content);
        Assert.True(timer.timerIsRunning);
        // 600 frames are 12 s, so the timer has frames to spare after its end, in which a repeated
        // message would show. Format(0) gives 00:01, so the final 00:00 is not the formatted
        // timeRemaining.
        Frames(600);
        Assert.False(timer.timerIsRunning);
        Assert.Equal(0f, timer.timeRemaining);
        Assert.Equal("00:00", label.Content);
        Assert.Equal(1, LogLines.Count(l => l == (LogLevel.Info, "Time has run out!")));
    }
}

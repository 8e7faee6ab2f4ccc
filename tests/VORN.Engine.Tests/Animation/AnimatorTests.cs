/*
 * Checks the animation state machine and a UI panel fade by moving them through small, fixed time
 * steps. xUnit builds a new instance for each test case, so the constructor gives every case a
 * fresh animator in its starting state. The usual path is to set parameters or call Play, move the
 * clock with Advance and read the state back. The last two tests use Frames instead, which shows
 * that the frame loop drives the components without a direct Advance.
 */
using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Tests.Support;
using VORN.Engine.UI;

namespace VORN.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    private readonly Animator _animator;

    /// <summary>
    /// The order of the calls matters to the tests: Body becomes layer 0 and Arms layer 1, and the
    /// first state added to a layer is the one it starts in.
    /// </summary>
    public AnimatorTests()
    {
        // A weapon: idles, fires on a trigger (blending in), and returns to idle when the shot is over.
        var controller = new AnimatorController("Weapon").AddTrigger("Fire").AddFloat("Speed").AddInt("Mode").AddBool("Aiming");
        AnimatorLayer body = controller.AddLayer("Body");
        AnimatorState idle = body.AddState("Idle", 2f, loop: true);
        AnimatorState fire = body.AddState("Fire", 0.5f);
        AnimatorState run = body.AddState("Run", 0.8f, loop: true);
        AnimatorState burst = body.AddState("Burst", 0.3f);
        body.AddTransition(idle, fire).When("Fire").Over(0.1f);
        body.AddTransition(fire, idle).AfterExitTime();
        body.AddTransition(idle, run).When("Speed", ConditionMode.Greater, 0.5f);
        body.AddTransition(run, idle).When("Speed", ConditionMode.Less, 0.1f);
        // Two When calls on one transition must both hold. The int parameter is compared with a
        // float threshold, so Mode 2 matches 2f.
        body.AddAnyStateTransition(burst).When("Mode", ConditionMode.Equals, 2f).When("Aiming");
        AnimatorLayer arms = controller.AddLayer("Arms");
        arms.AddState("Relaxed", 1f, loop: true);
        _animator = new SceneObject("Gun").AddComponent<Animator>();
        _animator.Controller = controller;
    }

    [Fact]
    public void ATriggerStartsATransitionThatFinishesAfterItsDuration()
    {
        _animator.SetTrigger("Fire");
        _animator.Advance(0.05f);
        Assert.True(_animator.IsInTransition());
        Assert.Equal("Fire", _animator.GetNextStateInfo().Name);
        Assert.Equal("Idle", _animator.GetCurrentStateInfo().Name);
        _animator.Advance(0.05f);
        // The Advance that starts the transition adds no blend time, so only the second step
        // counts: 0.05 of 0.1 s is 0.5.
        Assert.Equal(0.5f, _animator.TransitionProgress(), 3);

        // Blend time is now 0.11 s, just past the 0.1 s duration, so Fire becomes the current
        // state.
        _animator.Advance(0.06f);
        Assert.False(_animator.IsInTransition());
        Assert.Equal("Fire", _animator.GetCurrentStateInfo().Name);

        // The trigger was used up: after the shot the weapon idles and stays idle.
        _animator.Advance(0.5f);
        // Fire lasts 0.5 s, so the long step reaches its exit time and this short one leaves room
        // for the change to Idle.
        _animator.Advance(0.01f);
        Assert.Equal("Idle", _animator.GetCurrentStateInfo().Name);
        _animator.Advance(0.2f);
        Assert.Equal("Idle", _animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void TheCurrentStateReportsItsLengthAndTime()
    {
        _animator.Play("Fire");
        _animator.Advance(0.2f);
        AnimatorStateInfo info = _animator.GetCurrentStateInfo();
        Assert.Equal(0.5f, info.Length);
        // Normalised time is elapsed time over length: 0.2 / 0.5 = 0.4.
        Assert.Equal(0.4f, info.NormalizedTime, 3);
        Assert.True(info.IsName("Fire"));

        // Idle is 2 s long, so 3 s gives 1.5; the value is not wrapped back to 0.5.
        _animator.Play("Idle");
        _animator.Advance(3f);
        Assert.Equal(1.5f, _animator.GetCurrentStateInfo().NormalizedTime, 3); // loops keep counting
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void PlayStartsAStateAtANormalisedTime(float start)
    {
        _animator.Play("Run");
        _animator.Advance(0.6f);
        // Run already stands at 0.6 / 0.8 = 0.75, so the test fails if Play ignores a state that
        // is already current. No Advance follows, so the new time must show at once.
        _animator.Play("Run", 0, start);
        Assert.Equal(start, _animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal("Run", _animator.GetCurrentStateInfo().Name);
    }

    [Theory]
    [InlineData(0.4f, "Idle")]
    [InlineData(0.6f, "Run")]
    public void FloatConditionsCompareWithTheThreshold(float speed, string expected)
    {
        _animator.SetFloat("Speed", speed);
        // The transition to Run has no Over, so a single short step is enough to make it the
        // current state.
        _animator.Advance(0.02f);
        Assert.Equal(expected, _animator.GetCurrentStateInfo().Name);
    }

    [Theory]
    [InlineData(2, true, "Burst")]
    [InlineData(2, false, "Idle")]
    [InlineData(1, true, "Idle")]
    public void AllConditionsOfATransitionMustHold(int mode, bool aiming, string expected)
    {
        _animator.SetInteger("Mode", mode);
        _animator.SetBool("Aiming", aiming);
        _animator.Advance(0.02f);
        Assert.Equal(expected, _animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void LayersPlayIndependently()
    {
        _animator.Play("Fire");
        // Play without a layer touches only layer 0. Relaxed is 1 s long, so 0.25 s on its own
        // clock reads 0.25, while Fire would read 0.5.
        _animator.Advance(0.25f);
        Assert.Equal(("Fire", "Relaxed"), (_animator.GetCurrentStateInfo(0).Name, _animator.GetCurrentStateInfo(1).Name));
        Assert.Equal(0.25f, _animator.GetCurrentStateInfo(1).NormalizedTime, 3);
    }

    [Fact]
    public void UnknownParametersAndStatesAreLoggedNotThrown()
    {
        _animator.SetBool("Nope", true);
        _animator.SetFloat("Fire", 1f); // wrong type
        _animator.Play("Missing");
        Assert.True(Logged(LogLevel.Warning, "'Nope'"));
        Assert.True(Logged(LogLevel.Warning, "'Missing'"));
        Assert.Equal("Idle", _animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void TheAnimatorRunsWithTheFrames()
    {
        _animator.Play("Fire");
        // Ten frames of 0.02 s make 0.2 s, which is 0.4 of the shot.
        Frames(10, 0.02f);
        Assert.Equal(0.4f, _animator.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Fact]
    public void APanelFadesInWhenShownAndStopsTakingInputWhenHidden()
    {
        Canvas canvas = UiFactory.Canvas("Canvas");
        Image panel = UiFactory.Panel(canvas);
        PanelTransition transition = panel.SceneObject.AddComponent<PanelTransition>();
        CanvasGroup group = panel.GetComponent<CanvasGroup>()!;
        // One frame lets the transition settle into its hidden state before anything is shown.
        Frames(1);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);

        transition.Show();
        // After 0.1 s the fade must be under way but not finished; the wide range leaves its exact
        // curve and length open.
        Frames(5, 0.02f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Frames(10, 0.02f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksRaycasts);

        transition.Hide();
        // Hiding has 0.24 s to bring alpha all the way back to 0.
        Frames(12, 0.02f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }
}

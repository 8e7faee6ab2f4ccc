using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Content.Login;

/// <summary>
/// Plays the login card's panel change: while the animator is in its change state the card fades out, the panels swap
/// at the half-way point, and it fades back in.
/// </summary>
public sealed class PanelChangeFade : Behaviour
{
    public const float ChangeSeconds = 0.3f;
    public Animator? Animator { get; set; }
    public CanvasGroup? Card { get; set; }

    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Login Panels");
        AnimatorLayer layer = controller.AddLayer("Base");
        AnimatorState idle = layer.AddState("idle", 0f);
        AnimatorState change = layer.AddState(Accounts.kx_LoginPro.ChangeState, ChangeSeconds);
        layer.AddTransition(change, idle).AfterExitTime();
        return controller;
    }

    protected override void OnLateUpdate()
    {
        if (Animator is null || Card is null) return;
        AnimatorStateInfo state = Animator.GetCurrentStateInfo();
        Card.Alpha = state.IsName(Accounts.kx_LoginPro.ChangeState) ? Math.Abs(1f - 2f * Math.Clamp(state.NormalizedTime, 0f, 1f)) : 1f;
    }
}

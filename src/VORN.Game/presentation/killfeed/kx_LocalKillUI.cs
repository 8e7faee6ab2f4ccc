using System.Collections;
using VORN.Engine.Animation;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The banner only the killer sees. The single banner is reused kill after kill, shown and hidden through its
/// animator ("show" flag and state, then "hide"); stacked banners live 7 s, fade and destroy themselves.
/// </summary>
public sealed class kx_LocalKillUI : Behaviour
{
    public const string ShowFlag = "show";
    private const float StackedSeconds = 7f;

    public Text? NameText, ValueText, ExtraText;
    public Animator? CircleAnim;
    public CanvasGroup? Alpha;
    public kx_KillFeed? KillFeed;
    public Animator? Anim;
    public float ShowSeconds = 3f;

    /// <summary>The animator the single banner is built with: "show" while the flag is set, then "hide".</summary>
    public static AnimatorController Controller(float fadeSeconds)
    {
        var controller = new AnimatorController("LocalKill").AddBool(ShowFlag);
        var layer = controller.AddLayer("Banner");
        var hidden = layer.AddState("hidden", 0f);
        var show = layer.AddState("show", fadeSeconds);
        var hide = layer.AddState("hide", fadeSeconds);
        layer.DefaultState = hidden;
        layer.AddTransition(show, hide).When(ShowFlag, false);
        layer.AddTransition(hide, hidden).AfterExitTime();
        return controller;
    }

    public void InitIndividual(KillInfo info)
    {
        var (name, value, extra) = LocalKillTexts.Individual(info, kx_GameData.Instance?.ScoreReward ?? new ScoreRewards());
        Fill(name, value, extra);
        SceneObject.SetActive(true);
        CircleAnim?.Play("play");
        Anim ??= GetComponent<Animator>();
        Anim?.SetBool(ShowFlag, true);
        Anim?.Play("show");
        StopAllRoutines();
        StartRoutine(HideIndividual());
    }

    private IEnumerator HideIndividual()
    {
        yield return new WaitSeconds(ShowSeconds);
        Anim?.SetBool(ShowFlag, false);
        yield return null;
        if (Anim is not null) yield return new WaitSeconds(Anim.GetCurrentStateInfo().Length);
        SceneObject.SetActive(false);
        (KillFeed ??= kx_KillFeed.Instance)?.LocalDisplayDone();
    }

    public void InitMultiple(KillInfo info, bool bonus)
    {
        var (name, value) = LocalKillTexts.Multiple(info, bonus, kx_GameData.Instance?.ScoreReward ?? new ScoreRewards());
        Fill(name, value, "");
        StartRoutine(FadeStacked());
    }

    private void Fill(string name, string value, string extra)
    {
        if (NameText is not null) NameText.Content = name;
        if (ValueText is not null) ValueText.Content = value;
        if (ExtraText is not null) ExtraText.Content = extra;
    }

    private IEnumerator FadeStacked()
    {
        yield return new WaitSeconds(StackedSeconds);
        if (Alpha is not null)
            while (Alpha.Alpha > 0f)
            {
                Alpha.Alpha -= Time.Delta;
                yield return null;
            }
        SceneObject.Destroy(SceneObject);
    }

    // The single banner's opacity follows its animator: in while showing, out while hiding.
    protected override void OnLateUpdate()
    {
        if (Anim is null || Alpha is null) return;
        var state = Anim.GetCurrentStateInfo();
        float t = Math.Clamp(state.NormalizedTime, 0f, 1f);
        Alpha.Alpha = state.Name switch
        {
            "show" => t,
            "hide" => 1f - t,
            _ => 0f,
        };
    }
}

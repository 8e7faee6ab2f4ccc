using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// Paints an interface element in its team's colour (white without a team) and, when asked, writes the team's name
/// into its text ("SOLO" without a team).
/// </summary>
public sealed class kx_GraphicTeamColor : Behaviour
{
    public Team team = Team.All;
    public bool applyColor = true;
    public bool applyTeamName;
    public bool toUpper = true;
    public Graphic? graphic;

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply();
    }

    /// <summary>A row whose team is known only once it is filled in.</summary>
    public void SetTeam(Team value)
    {
        team = value;
        Apply();
    }

    private void Apply()
    {
        graphic ??= SceneObject.GetComponent<Graphic>();
        if (applyColor && graphic is not null) graphic.Color = team.GetTeamColor();
        if (!applyTeamName || SceneObject.GetComponent<Text>() is not { } text) return;
        string name = team.GetTeamName();
        text.Content = toUpper ? name.ToUpperInvariant() : name;
    }
}

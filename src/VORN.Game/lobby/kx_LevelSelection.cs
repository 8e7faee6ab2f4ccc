using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Engine.UI;

namespace VORN.Game.Lobby;

/// <summary>The ten level buttons: the levels already won open up, the rest keep the state they were built with.</summary>
public sealed class kx_LevelSelection : Behaviour
{
    public const string LevelSelectedKey = "LevelSelected";

    public readonly List<Button> LevelButtons = [];

    protected override void OnStart()
    {
        int won = Preferences.GetInt(LevelSelectedKey);
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            int level = i + 1;
            if (i < won) LevelButtons[i].Interactable = true;
            LevelButtons[i].OnClick.AddListener(() => kx_LobbyUI.Instance?.CreateSelectedLevel(level));
        }
    }
}

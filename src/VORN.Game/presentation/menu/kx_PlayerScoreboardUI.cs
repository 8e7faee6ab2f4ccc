using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Presentation;

/// <summary>One scoreboard row: a player's level, name and role, kills, deaths and score; the local player's row is tinted. Bots have no level.</summary>
public sealed class kx_PlayerScoreboardUI : Behaviour
{
    private const float LocalTint = 0.35f;

    public Text? NameText, KillsText, DeathsText, ScoreText;
    public Button? KickButton, RowButton;
    public SceneObject? LevelIcon;
    public Image? BackgroundImage;
    public Player? cachePlayer;
    public kx_UIReferences? UIReference;
    public bool isInitializated;
    public Team InitTeam;
    /// <summary>The bot's statistics record (owned by the bot manager); none for a player's row.</summary>
    public BotsStats? Bot;
    /// <summary>The background of the local player's own row.</summary>
    public Color LocalColor = Color.White;

    public int Score => Bot?.Score ?? cachePlayer?.GetPlayerScore() ?? 0;

    public void InitBot(BotsStats bot)
    {
        Bot = bot;
        SceneObject.Name = bot.Name;
        InitTeam = bot.Team;
        PaintName();
        LevelIcon?.SetActive(false);
        KickButton?.SceneObject.SetActive(false);
        isInitializated = true;
        ShowBot();
    }

    /// <summary>A bot's row re-reads its record (the manager may hold a new one after the master's resend); false when the bot is gone.</summary>
    public bool RefreshBot(IReadOnlyList<BotsStats> records)
    {
        if (Bot is null || records.FirstOrDefault(r => r.Name == Bot.Name) is not { } current) return false;
        Bot = current;
        InitTeam = current.Team;
        PaintName();
        ShowBot();
        return true;
    }

    private void PaintName() => NameText?.GetComponent<kx_GraphicTeamColor>()?.SetTeam(InitTeam);

    private void ShowBot()
    {
        if (Bot is not { } bot) return;
        if (NameText is not null) NameText.Content = bot.Name;
        if (KillsText is not null) KillsText.Content = bot.Kills.ToString(CultureInfo.InvariantCulture);
        if (DeathsText is not null) DeathsText.Content = bot.Deaths.ToString(CultureInfo.InvariantCulture);
        if (ScoreText is not null) ScoreText.Content = bot.Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A row is found again by its object's name: the nickname followed directly by the actor number.</summary>
    public static string RowName(Player player) => player.NickName + player.ActorNumber.ToString(CultureInfo.InvariantCulture);

    public void Init(Player player)
    {
        cachePlayer = player;
        UIReference = kx_UIReferences.Instance;
        SceneObject.Name = RowName(player);
        InitTeam = player.GetPlayerTeam();
        PaintName();
        if (BackgroundImage is not null && player.IsLocal) BackgroundImage.Color = LocalColor.WithAlpha(LocalTint);
        LevelIcon?.SetActive(true);
        bool kickable = GameNetwork.IsMasterClient && !player.IsLocal && kx_GameData.Instance?.MasterCanKickPlayers == true;
        KickButton?.SceneObject.SetActive(kickable);
        KickButton?.OnClick.AddListener(Kick);
        RowButton?.OnClick.AddListener(OpenPopUp);
        isInitializated = true;
        ShowValues();
    }

    /// <summary>Shows the current values; false when the player changed team (the row must be made again under the other panel).</summary>
    public bool Refresh()
    {
        if (cachePlayer is null) return false;
        if (cachePlayer.GetPlayerTeam() != InitTeam) return false;
        ShowValues();
        return true;
    }

    private void ShowValues()
    {
        if (cachePlayer is not { } player) return;
        if (NameText is not null) NameText.Content = player.NickNameAndRole();
        LevelIcon?.GetComponent<kx_LevelBadge>()?.Show(kx_LevelManager.Instance.GetPlayerLevelID(player));
        if (!player.CustomProperties.ContainsKey(PropertiesKeys.KillsKey)) return;
        if (KillsText is not null) KillsText.Content = player.GetKills().ToString(CultureInfo.InvariantCulture);
        if (DeathsText is not null) DeathsText.Content = player.GetDeaths().ToString(CultureInfo.InvariantCulture);
        if (ScoreText is not null) ScoreText.Content = player.GetPlayerScore().ToString(CultureInfo.InvariantCulture);
    }

    private void OpenPopUp()
    {
        if (cachePlayer is { IsLocal: false } player) UIReference?.OpenScoreboardPopUp(true, player);
    }

    public void Kick()
    {
        if (cachePlayer is { } player && GameNetwork.IsMasterClient) kx_NetworkEvents.Instance.KickPlayer(player);
    }
}

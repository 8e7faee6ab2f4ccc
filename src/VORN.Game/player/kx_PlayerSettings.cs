using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// Decides on waking whether this character copy is the local player's own or another player's, and switches the
/// template into that role: the other role's components off and objects hidden, the tag trigger volumes test, the
/// arms' team textures, and the remote copy announced to the actor registry.
/// </summary>
public sealed class kx_PlayerSettings : kx_NetworkHelper
{
    public const string LocalTag = "Player";
    public const string RemoteTag = "Remote";
    private const float FlashStep = 0.25f;
    private const int FlashCount = 8;

    /// <summary>The first-person sleeves and gloves: their materials and per-team textures.</summary>
    public sealed class HandsLocal_
    {
        public Material? SlevesMat;
        public Material? GlovesMat;
        public Texture? SlevesTeam1;
        public Texture? GlovesTeam1;
        public Texture? SlevesTeam2;
        public Texture? GlovesTeam2;
        public bool useEffect = true;
        public Color HandsInitColor = Color.White;
        public Color mBettewColor = new(0.1f, 0.1f, 1f, 1f);
    }

    public Team m_Team = Team.All;
    public List<Behaviour?> RemoteOnlyScripts = [];
    public List<Behaviour?> LocalOnlyScripts = [];
    public SceneObject? LocalObjects;
    public SceneObject? RemoteObjects;
    public Camera? PlayerCamera;
    public Transform? FlagPosition;
    public HandsLocal_ m_hands = new();

    /// <summary>The role taken on waking.</summary>
    public bool IsLocal { get; private set; }

    protected override void OnWake()
    {
        IsLocal = !GameNetwork.InRoom || View is not { } view || view.IsMine;
        if (IsLocal) LocalSetUp();
        else RemoteSetUp();
    }

    private void LocalSetUp()
    {
        SceneObject.Name = LocalName;
        Team team = myTeam switch
        {
            "Team1" => Team.Team1,
            "Team2" => Team.Team2,
            _ => Team.All,
        };
        m_Team = team;
        bool first = team == Team.Team1;
        if (m_hands.SlevesMat is { } sleeves) sleeves.Texture = first ? m_hands.SlevesTeam1 : m_hands.SlevesTeam2;
        if (m_hands.GlovesMat is { } gloves) gloves.Texture = first ? m_hands.GlovesTeam1 : m_hands.GlovesTeam2;
        if (m_hands is { SlevesMat: not null, GlovesMat: not null, useEffect: true }) StartRoutine(FlashArms());
        foreach (var script in RemoteOnlyScripts)
            if (script is not null) script.Enabled = false;
        RemoteObjects?.SetActive(false);
        SceneObject.Tag = LocalTag;
        // In gun race the mode hands out the weapons; the player does not switch them.
        if (GetComponentInChildren<kx_GunManager>(includeInactive: true) is { } guns) guns.isGunRace = GetGameMode == GameMode.GR;
    }

    /// <summary>Eight blinks of the spawn colour over 4 s, so a player sees at once that they are back in play.</summary>
    private IEnumerator FlashArms()
    {
        for (int i = 0; i < FlashCount; i++)
        {
            SetArmsColour(m_hands.mBettewColor);
            yield return new WaitSeconds(FlashStep);
            SetArmsColour(m_hands.HandsInitColor);
            if (i < FlashCount - 1) yield return new WaitSeconds(FlashStep);
        }
    }

    private void SetArmsColour(Color colour)
    {
        m_hands.SlevesMat!.Color = colour;
        m_hands.GlovesMat!.Color = colour;
    }

    private void RemoteSetUp()
    {
        foreach (var script in LocalOnlyScripts)
            if (script is not null) script.Enabled = false;
        LocalObjects?.SetActive(false);
        m_Team = View?.Owner?.GetPlayerTeam() ?? Team.All;
        SceneObject.Tag = RemoteTag;
        SceneObject.Layer = LayerMask.IgnoreRaycast;
        // The actor registry keys players by nickname, so the copy bears it before it is announced.
        if (View?.Owner is { } owner) SceneObject.Name = owner.NickName;
        kx_EventHandler.OnRemoteActorChange(Transform, spawning: true, isRealPlayer: true);
    }

    protected override void OnDestroy() => kx_EventHandler.OnRemoteActorChange(Transform, spawning: false, isRealPlayer: true);
}

/*
 * Steers a bot by a state machine that only the owning copy runs, while the other copies glide
 * toward the pose it streams. OnSlowUpdate finds or swaps the target and measures playerInFront
 * and ObstacleBetweenTarget; OnManagedUpdate acts on those results each frame, through OnCovering
 * in cover and TargetControll otherwise. Both wait for isGameStarted, set by Init or by the match
 * start event. Init must run on the deciding client, since it starts the timer that fills
 * PlayersInRoom, the list that target searches draw from. Target changes travel by RPC, names and
 * teams come from kx_AIMananger's records, and MarkDead ends it all.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Navigation;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Bots;

/// <summary>
/// A bot's decisions: target choice, movement over the navigation surface, cover, look and crouch. The master
/// client's copy decides and streams its pose; the other copies follow the stream and show what they are told.
/// </summary>
[RequireComponent(typeof(NavigationAgent), typeof(kx_AIAnimation), typeof(kx_AIShooterHealth), typeof(kx_AIShooterWeapon))]
public sealed class kx_AIShooterAgent : kx_ManagedBehaviour, INetworkStreamed
{
    private const float CrouchedSpeed = 3.5f;
    /// <summary>
    /// The Speed setter applies this while AIAnim reports a crouch, so the 3.5 that SetCrouch asks
    /// for ends as 2.
    /// </summary>
    private const float CrouchedAgentSpeed = 2f;
    private const float FollowRepathDistance = 0.5f;

    public bool GetRandomTargetOnStart = true;
    public float FollowRange = 10f;
    public float LookRange = 25f;
    public float PatrolRadius = 20f;
    public float LosseRange = 50f;
    public float RotationLerp = 6f;
    public int ObstaclesLayer = 1;
    public bool DebugStates;
    /// <summary>
    /// Seconds between rebuilds of PlayersInRoom. Init hands the value to the timer, so a later
    /// change counts only from the next Init.
    /// </summary>
    public float UpdatePlayerEach = 5f;
    public Transform? AimTarget;
    public WorldLabel? DrawName;

    /// <summary>
    /// May still hold a dead transform, so test HasTarget rather than null. The deciding copy
    /// chooses it; SyncTargetAI and ResetTarget carry the choice to the others, and a hit can set
    /// it through kx_AIShooterHealth.
    /// </summary>
    public Transform? Target;
    public AIAgentState AgentState = AIAgentState.Idle;
    public Team AITeam = Team.None;
    /// <summary>
    /// A snapshot up to UpdatePlayerEach seconds old. Entries can die in between, which is why its
    /// readers filter on IsAlive again.
    /// </summary>
    public List<Transform> PlayersInRoom = [];
    public NavigationAgent? Agent;
    public bool death;
    /// <summary>
    /// Set when the bot retaliates or finds no cover and goes for its target; cleared when a
    /// different attacker hits. While it is set, a target beyond range is searched for instead of
    /// dropped.
    /// </summary>
    public bool personal;
    /// <summary>
    /// Refreshed by the slow step while there is a living target; without one it keeps its last
    /// value.
    /// </summary>
    public bool playerInFront;
    public bool ObstacleBetweenTarget;
    /// <summary>
    /// Set by a hit taken in cover with the target in front. It lasts until a patrol without
    /// precision clears it.
    /// </summary>
    public bool ForceCoverFire;
    public bool lookToDirection;
    /// <summary>
    /// A world position, not a direction: OnGetHit stores the origin of the hit and
    /// LookToHitDirection subtracts the bot's position. Zero means no hit is recorded.
    /// </summary>
    public Vector3 LastHitDirection;
    public kx_AICoverPoint? CoverPoint;
    /// <summary>
    /// The value of time when Cover last chose a point, even if it chose the same one again. The 5,
    /// 7 and 10 second tests count from here.
    /// </summary>
    public float CoverTime;
    public int SwitchCoverTimes;
    /// <summary>
    /// Once SwichCover sets this, OnTargetInSight goes to Follow even when a cover point was found.
    /// </summary>
    public bool AllOrNothing;
    public float lookTime;
    public bool strafing;
    /// <summary>
    /// Plays two parts: it adds up crouched time until 5 s, and then, while still above zero, tells
    /// FightFromCover that no strafing point has been picked yet.
    /// </summary>
    public float strafingTime;
    public Vector3 strafingPosition;
    public bool randomOnStartTake;
    public Vector3 finalPosition;
    public float lastPathTime;
    public float nextEnemysCheck;
    public float defaultSpeed = 6f;
    public bool isGameStarted;
    /// <summary>
    /// The agent's velocity on the deciding copy, the streamed one on the others, where it paces
    /// the footsteps.
    /// </summary>
    public Vector3 vel;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public float stepTime;
    public float time;
    public float delta;
    public GameMode m_GameMode;
    public BotsStats BotStat = new();
    public readonly DecisionTrail DebugPath = new();
    public kx_AICovertPointManager? CoverManager;
    public kx_AIMananger? AIManager;
    public kx_MatchTimeManager? TimeManager;
    public kx_AIShooterWeapon? AIWeapon;
    public kx_AIShooterHealth? AIHealth;
    public kx_AIAnimation? AIAnim;
    public Random Random = new();

    private string _aiName = "";
    /// <summary>
    /// OnDisable and OnDestroy both call Unsubscribe; this lets the second call do nothing.
    /// </summary>
    private bool _subscribed;

    /// <summary>The bot's name; the bot's object and its aim point carry it too.</summary>
    public string AIName
    {
        get => _aiName;
        set
        {
            _aiName = value;
            SceneObject.Name = value;
            if (AimTarget is not null) AimTarget.SceneObject.Name = value;
            if (DrawName is not null) DrawName.Text = value;
        }
    }

    /// <summary>Navigation speed; a crouched bot moves at 2 whatever is asked.</summary>
    public float Speed
    {
        get => Agent?.Speed ?? 0f;
        set
        {
            // Reads the crouch state at the moment of the call, so the animation must change
            // before the speed is set, as SetCrouch does.
            if (Agent is not null) Agent.Speed = AIAnim?.Crouch == true ? CrouchedAgentSpeed : value;
        }
    }

    /// <summary>This copy takes the decisions: the bot's object is owned here (the master client's copies).</summary>
    public bool IsDeciding => View is { IsMine: true };

    /// <summary>
    /// Judged in OnWake and acted on in OnStart, which destroys such a copy before the manager
    /// tracks it.
    /// </summary>
    private bool _fake;

    protected override void OnWake()
    {
        base.OnWake();
        Agent ??= GetComponent<NavigationAgent>();
        // Taken before anything changes the agent's speed; the agent's own setting thus replaces
        // the 6 of the field.
        if (Agent is not null) defaultSpeed = Agent.Speed;
        AIAnim ??= GetComponent<kx_AIAnimation>();
        AIHealth ??= GetComponent<kx_AIShooterHealth>();
        AIWeapon ??= GetComponent<kx_AIShooterWeapon>();
        CoverManager ??= kx_AICovertPointManager.Instance;
        AIManager ??= kx_AIMananger.Instance;
        TimeManager ??= kx_MatchTimeManager.Instance;
        m_GameMode = GetGameMode;
        // The glide goals start at the copy's own pose. Otherwise it would slide toward the world
        // origin until the first stream message.
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
        // Name and team are taken together or not at all: a wrong length, a wrong type or an
        // undefined team number leaves both as they were until a record arrives.
        if (View?.InstantiationData is object?[] { Length: 2 } data && data[0] is string name && data[1] is int team && Enum.IsDefined(typeof(Team), team))
        {
            AIName = name;
            AITeam = (Team)team;
        }
        // Bots are the master client's: a bot another client made is a modified client's fake and gets no row or
        // target. Judged as the copy arrives, since the master may leave before the copy's first frame.
        _fake = View is { Info.IsMine: false } copy && copy.Owner is not { IsMasterClient: true };
        // These events are static, so a subscription left behind would go on calling a destroyed
        // bot. Unsubscribe removes both.
        kx_NetworkCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
        kx_AIMananger.OnBotStatUpdate += OnBotStatUpdate;
        _subscribed = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_EventHandler.onLocalPlayerSpawn += OnLocalSpawn;
        kx_AIMananger.OnMaterStatsReceived += ApplyMasterInfo;
        kx_EventHandler.onMatchStart += OnMatchStart;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_EventHandler.onLocalPlayerSpawn -= OnLocalSpawn;
        kx_AIMananger.OnMaterStatsReceived -= ApplyMasterInfo;
        kx_EventHandler.onMatchStart -= OnMatchStart;
        Unsubscribe();
    }

    protected override void OnStart()
    {
        if (_fake)
        {
            Log.Warning($"Bot copy {View?.ViewId} owned by #{View?.OwnerActor}, who is not the master client; removed.");
            SceneObject.Destroy(SceneObject);
            return;
        }
        // On a copy that does not decide, OnManagedUpdate moves the transform, and a running agent
        // would compete with it for the position.
        if (Agent is not null) Agent.Enabled = IsDeciding;
        AIManager?.Track(this);
        if (!IsDeciding) AIManager?.OnCopyAppeared(this);
        ShowLabel();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
        AIManager?.Untrack(this);
        kx_EventHandler.OnRemoteActorChange(Transform, spawning: false, isRealPlayer: false);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        kx_NetworkCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        kx_AIMananger.OnBotStatUpdate -= OnBotStatUpdate;
    }

    /// <summary>The deciding client, after creating (or taking over) the bot.</summary>
    public void Init()
    {
        // A bot made in the middle of a match has missed the start event, so the state is read
        // from the match clock.
        isGameStarted = TimeManager?.TimeState == RoomTimeState.Started;
        if (Agent is not null)
        {
            // On a takeover the agent was switched off by OnStart, and the body has since been
            // moved by the stream. Warping starts the agent where the body now stands.
            Agent.Enabled = true;
            Agent.Warp(Transform.Position);
        }
        // Init can run again on a takeover; without the cancel two timers would rebuild the list.
        CancelInvoke(nameof(UpdateList));
        InvokeRepeating(nameof(UpdateList), UpdateList, 0f, UpdatePlayerEach);
        AIWeapon?.ChooseWeapon();
        ShowLabel();
    }

    private void OnMatchStart() => isGameStarted = true;

    private void OnLocalSpawn() => ShowLabel();

    /// <summary>The name label: team modes only, while the local character lives, the bot lives and is a team mate.</summary>
    public void ShowLabel()
    {
        if (DrawName is null) return;
        bool localAlive = kx_GameManager.Instance?.LocalPlayer is { IsDestroyed: false };
        DrawName.Enabled = !isOneTeamMode && localAlive && !death && GameNetwork.LocalPlayer?.GetPlayerTeam() == AITeam;
    }

    /// <summary>
    /// A newcomer's copy starts with 100 health, so the master sends that player alone the real
    /// value. A bot at 40 would otherwise survive hits there that kill it elsewhere.
    /// </summary>
    private void OnPlayerEnteredRoom(Player player)
    {
        if (GameNetwork.IsMasterClient && AIHealth is not null) View?.RPC("RpcSync", player, AIHealth.Health);
    }

    // ---- records ----

    public void ApplyMasterInfo(List<BotsStats> records)
    {
        if (View is null || records.Find(r => r.ViewID == View.ViewId) is not { } record) return;
        TakeRecord(record);
    }

    public void OnBotStatUpdate(BotsStats record)
    {
        if (View is not null && record.ViewID == View.ViewId) TakeRecord(record);
    }

    private void TakeRecord(BotsStats record)
    {
        // The AIName setter overwrites the object's name, so a dead bot's suffix is put back here.
        // CheckTargets and Candidate recognise the dead by that mark.
        AIName = death ? record.Name + kx_AIShooterHealth.DeadSuffix : record.Name;
        AITeam = record.Team;
        BotStat = record.Copy();
        kx_EventHandler.OnRemoteActorChange(Transform, spawning: true, isRealPlayer: false);
    }

    // ---- candidates ----

    public void UpdateList()
    {
        PlayersInRoom = AllPlayers;
        if (AimTarget is not null) AimTarget.SceneObject.Name = AIName;
    }

    /// <summary>The room's players that may be targeted (in team modes: on another team), then the other bots.</summary>
    public List<Transform> AllPlayers
    {
        get
        {
            var list = new List<Transform>();
            bool teams = !isOneTeamMode;
            var manager = kx_GameManager.Instance;
            foreach (var player in GameNetwork.PlayerList)
            {
                Team team = player.GetPlayerTeam();
                // In team modes a player without a team is passed over as well as a team mate;
                // where everyone plays alone, no team is tested.
                if (teams && (team == Team.None || team == AITeam)) continue;
                if (manager?.FindActor(player.NickName) is { Actor: { IsAlive: true } actor }) list.Add(actor);
            }
            if (AIManager is not null && AimTarget is not null) list.AddRange(AIManager.GetOtherBots(AimTarget, AITeam));
            return list;
        }
    }

    // ---- per frame ----

    public override void OnManagedUpdate()
    {
        // Stored before any return, because the slow step, hits and the cover timers use these
        // values instead of asking the clock themselves.
        time = Time.Elapsed;
        delta = Time.Delta;
        if (death) return;
        if (IsDeciding)
        {
            if (Agent is not null) vel = Agent.Velocity;
            // After the match the path is halted every frame, and no decision below can start a
            // new one.
            if (TimeManager is { isFinish: true })
            {
                Agent?.Stop();
                return;
            }
        }
        else
        {
            // Closes a share of the gap each frame: at 0.02 s that is 0.14 of it. The clamp makes
            // a frame longer than 1/7 s land on the goal instead of overshooting.
            float k = Math.Clamp(delta * 7f, 0f, 1f);
            Transform.Position += (correctPlayerPos - Transform.Position) * k;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, correctPlayerRot, k));
            return;
        }
        // A bot without a living target does nothing per frame; OnSlowUpdate searches and sends it
        // on patrol.
        if (!isGameStarted || !HasTarget) return;
        if (AgentState == AIAgentState.Covering) OnCovering();
        else TargetControll();
    }

    public bool HasTarget => Target is { IsAlive: true };

    /// <summary>What to do about the target at its distance.</summary>
    public void TargetControll()
    {
        float d = TargetDistance;
        switch (BotTargeting.RangeOf(d, FollowRange, LookRange, LosseRange))
        {
            case TargetRange.Lost:
                // A bot already chasing, searching or holding a grudge keeps its target and roams
                // around it. Any other bot gives the target up on all copies.
                if (AgentState is AIAgentState.Following or AIAgentState.Searching || personal)
                {
                    Trail(7);
                    RandomPatrol(precision: true);
                }
                else
                {
                    Trail(8);
                    View?.RPC("ResetTarget", RpcTarget.All);
                    Target = null;
                    RandomPatrol(precision: false);
                    AgentState = AIAgentState.Patroling;
                }
                Speed = defaultSpeed;
                if (AIWeapon is { isFiring: false }) AIAnim?.SetUpperState(4);
                break;
            case TargetRange.InSight:
                OnTargetInSight(overrideCover: false);
                break;
            case TargetRange.CloseIn:
                Follow();
                break;
            case TargetRange.InSightFar:
                OnTargetInSight(overrideCover: true);
                break;
            default:
                Trail(10);
                Log.Info("Unknown state: " + d);
                break;
        }
    }

    /// <summary>The target is in sight: take cover when following or hurt, else look at it; fight from cover.</summary>
    public void OnTargetInSight(bool overrideCover)
    {
        // Without a health component the bot counts as having 100, so it is never hurt. Exactly 50
        // already sends it to cover.
        if (AgentState == AIAgentState.Following || (AIHealth?.Health ?? 100) <= 50)
        {
            bool covered = Cover(overrideCover, toTarget: false);
            if (covered && !AllOrNothing) FightFromCover();
            else
            {
                Trail(11);
                Follow();
                // Overrides the state that Cover or Follow left, so the next frame goes through
                // TargetControll again and not through OnCovering.
                AgentState = AIAgentState.Following;
            }
            return;
        }
        if (AgentState != AIAgentState.Covering)
        {
            Trail(15);
            Look();
        }
        else if (time - CoverTime >= 5f && TargetDistance >= 7f)
        {
            Trail(13);
            Cover(true, false);
        }
        else Trail(14);
    }

    private void FightFromCover()
    {
        if (HasTarget) AIWeapon?.Fire(FireReason.OnMove);
        if (!strafing)
        {
            Trail(12);
            // Adds up only over the calls that reach this branch. After 5 s crouched the bot
            // strafes for 4 s, until the delayed ResetStrafing starts the cycle again.
            strafingTime += delta;
            if (strafingTime >= 5f)
            {
                strafing = true;
                Invoke(nameof(ResetStrafing), ResetStrafing, 4f);
            }
            SetCrouch(true);
            return;
        }
        Trail(18);
        // True on the first strafing call only: zeroing the counter keeps the same point for the
        // rest of the strafe, where a new draw each call would make the bot jitter.
        if (strafingTime > 0f)
        {
            strafingPosition = NewStrafingPoint();
            strafingTime = 0f;
        }
        SetDestination(strafingPosition, 2f);
        SetCrouch(false);
    }

    public void ResetStrafing()
    {
        strafing = false;
        strafingTime = 0f;
    }

    /// <summary>A reachable point beside the bot, one to three metres along its right or left.</summary>
    public Vector3 NewStrafingPoint()
    {
        int offset = BotTargeting.StrafeOffset(Random.Next(BotTargeting.StrafeDraws));
        Vector3 point = Transform.Position + Transform.Right * offset;
        // With nothing walkable within 2 m of the point, the bot's own position is the answer, so
        // it stays where it is.
        return Navigation.SamplePosition(point, out var hit, 2f, Navigation.WalkableArea) ? hit.Position : Transform.Position;
    }

    /// <summary>Tries to take cover; answers whether a cover point was chosen.</summary>
    public bool Cover(bool overridePoint, bool toTarget)
    {
        Vector3 reference = toTarget ? TargetPosition : Transform.Position;
        kx_AICoverPoint? point;
        // Without override, the cover close to the reference is taken. With it, a bot still on its
        // way keeps its present point, and one that has arrived asks anew, passing the point it
        // holds.
        if (!overridePoint) point = CoverManager?.GetCloseCover(reference);
        else point = Arrived ? CoverManager?.GetCloseCover(reference, CoverPoint) : CoverPoint;
        if (point is not null)
        {
            CoverPoint = point;
            Speed = playerInFront ? defaultSpeed : 6f;
            SetDestination(point.Position, 0.1f);
            AgentState = AIAgentState.Covering;
            CoverTime = time;
            AIWeapon?.Fire(FireReason.OnMove);
            return true;
        }
        // No cover, but a living target: the bot advances on it instead. The false answer tells
        // the caller that it is not covered, although state, speed and destination have changed.
        if (HasTarget)
        {
            SetDestination(TargetPosition, 3f);
            Speed = playerInFront ? defaultSpeed : 7f;
            personal = true;
            AgentState = AIAgentState.Searching;
            return false;
        }
        // With no target either, the bot heads for a forced cover point. The answer is still false
        // and AgentState is left alone.
        if (CoverManager?.GetCloseCoverForced(Transform.Position) is { } forced)
        {
            SetDestination(forced.Position, 0.1f);
            Speed = defaultSpeed;
        }
        return false;
    }

    /// <summary>Moves on to another cover point; after more than three switches the bot charges for good.</summary>
    public void SwichCover()
    {
        // A bot still running to its point is not redirected; the callers simply try again on
        // later frames.
        if (!Arrived) return;
        // The count rises after each switch, so calls that find it at 0, 1, 2 and 3 switch cover,
        // and the fifth, finding 4, charges.
        if (SwitchCoverTimes > 3)
        {
            AgentState = AIAgentState.Following;
            SetDestination(TargetPosition, 3f);
            SwitchCoverTimes = 0;
            AllOrNothing = true;
            return;
        }
        Cover(true, true);
        SwitchCoverTimes++;
    }

    /// <summary>The step of a bot holding cover.</summary>
    public void OnCovering()
    {
        float d = TargetDistance;
        // The first matching case wins, so the order matters. A visible target within LookRange
        // comes first and draws the bot out of cover, unless it is strafing.
        if (d <= LookRange && playerInFront)
        {
            Trail(strafing ? 19 : 1);
            if (strafing)
            {
                AgentState = AIAgentState.Covering;
                SetDestination(strafingPosition, 2f);
            }
            else
            {
                AgentState = AIAgentState.Following;
                SetDestination(TargetPosition, 3f);
            }
            AIWeapon?.Fire(FireReason.Normal);
        }
        else if (d > LosseRange && time - CoverTime >= 7f)
        {
            Trail(2);
            // As a searcher the bot will roam around the distant target in TargetControll, where a
            // bot in most other states would drop it.
            AgentState = AIAgentState.Searching;
            SetCrouch(false);
            AIWeapon?.Fire(FireReason.OnMove);
        }
        else if (ForceCoverFire && !ObstacleBetweenTarget)
        {
            Trail(3);
            AIWeapon?.Fire(FireReason.Forced);
            // Fires on every pass but changes cover only after 10 s. Cover then restarts
            // CoverTime, which spaces the switches out.
            if (time - CoverTime >= 10f) SwichCover();
        }
        else if (d >= 7f && time - CoverTime >= 10f)
        {
            Trail(4);
            SwichCover();
            AIWeapon?.Fire(FireReason.OnMove);
        }
        else if (playerInFront)
        {
            Trail(5);
            AIWeapon?.Fire(FireReason.Normal);
        }
        else
        {
            Trail(6);
            AIWeapon?.Fire(FireReason.Forced);
            // While covering, Look leaves AgentState and its own 5 s timer alone; it only turns,
            // fires and sets crouch and speed.
            Look();
            SetCrouch(false);
        }
        // Comes after the cases so that a crouch point wins over their standing up. If a case has
        // just set Following, SetCrouch refuses the crouch.
        if (Arrived && CoverPoint is { Crouch: true }) SetCrouch(true);
        if (lookToDirection) LookToHitDirection();
        else TurnToward(TargetPosition);
    }

    /// <summary>Closes in on the target; on arrival takes cover by it or looks at it.</summary>
    public void Follow()
    {
        lookToDirection = false;
        SetCrouch(false);
        Speed = defaultSpeed;
        SetDestination(TargetPosition, 3f);
        // More than 3 m of path left means still under way. Below that, or without an agent, the
        // bot counts as having reached the target.
        if (Agent is { } agent && agent.RemainingDistance > 3f)
        {
            AgentState = AIAgentState.Following;
            AIWeapon?.Fire(FireReason.Normal);
            return;
        }
        Trail(20);
        // The search is centred on the target, so the bot settles near it and not where it came
        // from.
        if (Cover(false, true)) AgentState = AIAgentState.Covering;
        else Look();
        AIWeapon?.Fire(FireReason.Forced);
    }

    /// <summary>Turns toward the target and fires when in front; after 5 s of looking the bot closes in.</summary>
    public void Look()
    {
        if (AgentState != AIAgentState.Covering)
        {
            // The timer adds up over separate looks and is cleared only here. The bot spends this
            // call on the state change and moves from the next frame.
            if (lookTime >= 5f)
            {
                AgentState = AIAgentState.Following;
                lookTime = 0f;
                return;
            }
            AgentState = AIAgentState.Looking;
            lookTime += delta;
        }
        TurnToward(TargetPosition);
        AIWeapon?.Fire(FireReason.Normal);
        SetCrouch(playerInFront);
        // Must follow SetCrouch, which writes Speed itself and would undo this value.
        Speed = playerInFront ? defaultSpeed : 5.5f;
        lookToDirection = false;
    }

    /// <summary>Wanders: around the target (or a cover point now and then) with precision, widely without.</summary>
    public void RandomPatrol(bool precision)
    {
        if (death) return;
        float radius;
        if (precision)
        {
            if (TargetDistance < LookRange)
            {
                Trail(23);
                // TargetDistance falls back to the nearest candidate when there is no target, so
                // being within LookRange can mean that an untargeted enemy is close. That one is
                // taken.
                if (!HasTarget && GetNearestPlayer is { } nearest) GetTarget(nearest);
                AgentState = AIAgentState.Looking;
            }
            else
            {
                Trail(16);
                AgentState = AIAgentState.Searching;
            }
            radius = 8f;
        }
        else
        {
            Trail(22);
            radius = PatrolRadius;
            AgentState = AIAgentState.Patroling;
            ForceCoverFire = false;
        }
        lookToDirection = false;
        if (AIWeapon is not null) AIWeapon.isFiring = false;
        // Keeps the present route while it is fresh and the target is not within 5.2 m; a new
        // point on each call would leave the bot turning on the spot.
        if (Agent is { HasPath: true } && TargetDistance > 5.2f && time <= lastPathTime + 7f)
        {
            Trail(17);
            SetDestination(finalPosition, 1f);
            return;
        }
        Vector3 centre;
        // Draws of 18 and 19 out of 0 to 19 pass, one in ten. If no cover lies within 20 m, the
        // random point below is used after all.
        if (Random.Next(20) >= 18 && CoverManager?.GetCoverOnRadius(Transform.Position, 20f) is { } cover) centre = cover.Position;
        else
        {
            // Where everyone plays alone, TargetPosition is the world origin when there is no
            // target; using it would pull every idle bot to the middle of the map.
            Vector3 around = isOneTeamMode && !HasTarget ? Transform.Position : TargetPosition;
            centre = around + InsideUnitSphere() * radius;
        }
        finalPosition = Navigation.SamplePosition(centre, out var hit, radius, Navigation.WalkableArea) ? hit.Position : Transform.Position;
        // Lies 0 to 4 s ahead, so with the 7 s allowance above a route may last 7 to 11 s. The
        // spread keeps bots from replanning in step.
        lastPathTime = time + Random.Next(5);
        Speed = Random.Next(5) == 0 ? 4f : 6f;
        SetCrouch(false);
        SetDestination(finalPosition, 1f);
    }

    private Vector3 InsideUnitSphere()
    {
        // Draws from the cube around the sphere and rejects the corners. About 52 percent of draws
        // pass, so two are enough on average, and the points are spread evenly through the sphere.
        while (true)
        {
            var v = new Vector3(Random.NextSingle() * 2 - 1, Random.NextSingle() * 2 - 1, Random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>The master client's copy was hit from <paramref name="origin"/>.</summary>
    public void OnGetHit(Vector3 origin)
    {
        // ApplyDamage calls this on each copy that takes the hit, but only the deciding one
        // reacts. Health has already been reduced, so the test for 50 below sees the new value.
        if (!IsDeciding || death) return;
        LastHitDirection = origin;
        if (AgentState == AIAgentState.Covering)
        {
            if (playerInFront)
            {
                ForceCoverFire = true;
                lookToDirection = false;
            }
            else
            {
                // The shot came while the target was not in front, so the bot turns to its origin
                // and asks for cover again.
                lookToDirection = true;
                Cover(true, false);
            }
            if ((AIHealth?.Health ?? 100) <= 50 && Arrived) Cover(true, false);
        }
        else if (AgentState == AIAgentState.Following && TargetDistance <= LookRange) lookToDirection = true;
        else Cover(false, false);
    }

    /// <summary>Turns toward where the last hit came from.</summary>
    public void LookToHitDirection()
    {
        if (LastHitDirection == Vector3.Zero) return;
        Vector3 look = LastHitDirection - Transform.Position;
        // A hit from the bot's own position gives no direction, so the bot keeps facing ahead.
        if (look.LengthSquared() < 1e-6f) look = Transform.Forward * 10f;
        TurnToward(Transform.Position + look);
        SetCrouch(playerInFront);
        Speed = playerInFront ? defaultSpeed : 8f;
    }

    private void TurnToward(Vector3 point)
    {
        Vector3 flat = point - Transform.Position;
        // Height is dropped so that the body stays upright. A point straight above or below leaves
        // no direction; normalising it would give NaN, hence the early return.
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f) return;
        var goal = Engine.Mathematics.Rotation.LookRotation(Vector3.Normalize(flat));
        // Turns by a share of the remaining angle: at 0.02 s and a RotationLerp of 6, 12 percent.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, Math.Clamp(delta * RotationLerp, 0f, 1f));
    }

    // ---- slow step ----

    public override void OnSlowUpdate()
    {
        if (death || !isGameStarted || TimeManager is { isFinish: true }) return;
        if (IsDeciding)
        {
            if (!HasTarget)
            {
                SearchPlayers();
                // Runs even if the search has just found a target, so the bot is given a route in
                // the same step. In TDM and CTF it keeps close to the enemy, in other modes it
                // roams widely.
                RandomPatrol(precision: m_GameMode is GameMode.TDM or GameMode.CTF);
            }
            else
            {
                CheckEnemysDistances();
                CalculateAngle();
            }
        }
        // Runs on every living copy, so that each client plays the steps itself.
        Footsteps();
    }

    public void SearchPlayers()
    {
        // SearchChoice answers with an index, so the candidates must be built from this same
        // filtered list in the same order. A negative answer means nobody suits.
        var live = PlayersInRoom.Where(t => t is { IsAlive: true }).ToList();
        // Where everyone plays alone (free-for-all, gun race) anyone in range will do.
        int chosen = BotTargeting.SearchChoice(live.Select(Candidate).ToList(), m_GameMode is not (GameMode.FFA or GameMode.GR), AITeam, LookRange);
        if (chosen >= 0) GetTarget(live[chosen]);
        if (randomOnStartTake || !GetRandomTargetOnStart || live.Count == 0) return;
        // Happens once, the first time a living candidate exists, and takes the place of the
        // choice made above.
        randomOnStartTake = true;
        Target = live[Random.Next(live.Count)];
    }

    private TargetCandidate Candidate(Transform t)
    {
        // A candidate may be an aim point beneath a bot, so component and name are read from the
        // root. No agent there means a player.
        var agent = t.Root.SceneObject.GetComponent<kx_AIShooterAgent>();
        Vector3 to = t.Position - Transform.Position;
        return new TargetCandidate(to.Length(), t.Root.SceneObject.Name.Contains(kx_AIShooterHealth.DeadMark, StringComparison.Ordinal),
            agent is not null, agent?.AITeam ?? Team.None, BotTargeting.FlatAngle(Transform.Forward, to));
    }

    /// <summary>Every 3 s at most: an enemy much nearer than the target and ahead of the bot becomes the target.</summary>
    public void CheckEnemysDistances()
    {
        // The 3 s pause begins only when the target changes; until then the comparison runs on
        // each slow step.
        if (PlayersInRoom.Count == 0 || time < nextEnemysCheck || Target is null) return;
        var live = PlayersInRoom.Where(t => t is { IsAlive: true }).ToList();
        // IndexOf gives -1 when the target is not in the list, for example an attacker taken by
        // retaliation since the last rebuild.
        int chosen = BotTargeting.CloserEnemy(live.Select(Candidate).ToList(), live.IndexOf(Target), TargetDistance, LosseRange);
        if (chosen < 0) return;
        GetTarget(live[chosen]);
        nextEnemysCheck = time + 3f;
    }

    /// <summary>Whether the target is in front, and whether scenery blocks the line of fire to it.</summary>
    public void CalculateAngle()
    {
        if (IsDeciding) MeasureLineOfFire();
    }

    /// <summary>The measurement itself, for the copy that decides.</summary>
    public void MeasureLineOfFire()
    {
        if (!HasTarget) return;
        Vector3 target = TargetPosition;
        // In the bot's local space the test does not depend on which way the bot faces in the
        // world.
        playerInFront = BotTargeting.InFront(Transform.InverseTransformPoint(target));
        // Without a weapon or fire point, the line starts 1.4 m above the bot's position.
        Vector3 from = AIWeapon?.FirePoint?.Position ?? Transform.Position + Vector3.UnitY * 1.4f;
        Vector3 line = target - from;
        float length = line.Length();
        // The ray ends at the target, so scenery behind it does not count, and neither does a hit
        // on an object tagged Player. The length test avoids a ray without direction.
        ObstacleBetweenTarget = length > 0.01f
            && Physics.Raycast(from, line, out var hit, length, ObstaclesLayer, QueryTriggers.Ignore)
            && !hit.Root.SceneObject.CompareTag("Player");
    }

    private void Footsteps()
    {
        float speed = IsDeciding ? Agent?.Velocity.Length() ?? 0f : vel.Length();
        // Silent below 1 m/s. Above 5 m/s a step falls every 0.45 s, otherwise every 0.6 s: a run
        // at 6 takes the short gap, a crouched walk at 2 the long one.
        if (speed < 1f || time - stepTime <= (speed > 5f ? 0.45f : 0.6f)) return;
        stepTime = time;
        AIAnim?.Footstep();
    }

    // ---- crouch, speed and movement ----

    public void SetCrouch(bool crouch)
    {
        // A bot that is looking or following always stands, whatever the caller asks; covering,
        // searching and patrolling bots may crouch.
        if (crouch && AgentState is AIAgentState.Looking or AIAgentState.Following) crouch = false;
        AIAnim?.SetCrouch(crouch);
        Speed = crouch ? CrouchedSpeed : defaultSpeed;
    }

    /// <summary>Goes to <paramref name="point"/>; a path is planned again only when the point moved.</summary>
    public void SetDestination(Vector3 point, float stop)
    {
        if (Agent is not { } agent) return;
        // Stopping distance and resume apply even when the path is kept, so a repeated call can
        // still change how near the bot goes or release it after a stop.
        agent.StoppingDistance = stop;
        agent.Resume();
        // Squares are compared to save the root: a point that moved 0.4 m (0.16 against 0.25)
        // keeps the path, one that moved 0.5 m or more is planned again.
        if (agent.HasPath && Vector3.DistanceSquared(agent.Destination, point) < FollowRepathDistance * FollowRepathDistance) return;
        agent.SetDestination(point);
    }

    /// <summary>The bot stands where its path ends (or has none).</summary>
    public bool Arrived => Agent is not { HasPath: true } agent || agent.PathStatus != PathStatus.Complete || agent.RemainingDistance <= agent.StoppingDistance + 0.25f;

    // ---- target queries ----

    /// <summary>The target's position; without one, in team modes, the nearest candidate's (or 3 m ahead); else zero.</summary>
    public Vector3 TargetPosition
    {
        get
        {
            if (HasTarget) return Target!.Position;
            if (isOneTeamMode) return Vector3.Zero;
            return GetNearestPlayer is { } nearest ? nearest.Position : Transform.Position + Transform.Forward * 3f;
        }
    }

    /// <summary>
    /// Without a target this measures to the fallback of TargetPosition, in modes without teams to
    /// the world origin, so check HasTarget before reading it as an enemy's distance.
    /// </summary>
    public float TargetDistance => Vector3.Distance(Transform.Position, TargetPosition);

    /// <summary>The candidate nearest to the bot below 1000 m; the first wins a tie.</summary>
    public Transform? GetNearestPlayer
    {
        get
        {
            Transform? best = null;
            float bestDistance = 1000f;
            foreach (var t in PlayersInRoom)
            {
                if (t is not { IsAlive: true }) continue;
                float d = Vector3.Distance(Transform.Position, t.Position);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = t;
            }
            return best;
        }
    }

    /// <summary>Drops a target that died.</summary>
    public void CheckTargets()
    {
        if (Target is null) return;
        // The name is tested too, because a killed bot's object remains for a while with the mark
        // on it.
        if (Target.IsAlive && !Target.Root.SceneObject.Name.Contains(kx_AIShooterHealth.DeadMark, StringComparison.Ordinal)) return;
        Target = null;
        View?.RPC("ResetTarget", RpcTarget.Others);
    }

    /// <summary>
    /// On the master, Die calls this for the bot that made the kill. The current target is cleared
    /// whoever died, and the next slow step searches again.
    /// </summary>
    public void KillTheTarget(Transform? killed)
    {
        Target = null;
        if (IsDeciding) View?.RPC("ResetTarget", RpcTarget.All);
    }

    public void GetTarget(Transform t)
    {
        Target = t;
        // Sends the view id of the target's root, which SyncTargetAI turns back into an aim point.
        // A target without a view is kept on this copy only.
        if (GetNetworkView(t.Root.SceneObject) is { } view) View?.RPC("SyncTargetAI", RpcTarget.Others, view.ViewId);
        else Log.Info($"Target {t.Name} has no network view.");
    }

    /// <summary>
    /// An id that matches no view leaves the copy's present target in place.
    /// </summary>
    [NetworkRpc]
    private void SyncTargetAI(int viewID, RpcInfo info)
    {
        if (!FromOwner(info, "SyncTargetAI")) return;
        if (NetworkViews.Find(viewID) is { } view) Target = AimPointOf(view.SceneObject);
    }

    [NetworkRpc]
    private void ResetTarget(RpcInfo info)
    {
        if (FromOwner(info, "ResetTarget")) Target = null;
    }

    /// <summary>
    /// For a bot this is its AimTarget, the same transform that AllPlayers lists; for a player, or
    /// a bot without one, the root's transform.
    /// </summary>
    private static Transform AimPointOf(SceneObject root) =>
        root.GetComponent<kx_AIShooterAgent>()?.AimTarget ?? root.Transform;

    /// <summary>
    /// Only the owner decides for a bot, so target messages from any other sender are logged and
    /// ignored, as they are when this copy has no view.
    /// </summary>
    private bool FromOwner(RpcInfo info, string method)
    {
        if (View is { } view && info.SenderActor == view.OwnerActor) return true;
        Log.Warning($"{method} on {Name} from #{info.SenderActor}, who does not own the bot, dropped.");
        return false;
    }

    // ---- death ----

    /// <summary>Every client: the bot is dead; it stops moving and deciding, and its object is marked.</summary>
    public void MarkDead()
    {
        // Must run once per death, since the suffix below is appended each time; ApplyDamage and
        // DestroyRpc test for death first.
        death = true;
        if (Agent is not null)
        {
            Agent.Stop();
            Agent.ResetPath();
            Agent.Enabled = false;
        }
        if (DrawName is not null) DrawName.Enabled = false;
        // Ends the list rebuilds and a pending ResetStrafing, which would otherwise still fire on
        // the dead bot.
        CancelInvoke();
        // Marks the object's name only. AIName stays as it was, and other bots use the mark to
        // pass over this one.
        SceneObject.Name += kx_AIShooterHealth.DeadSuffix;
        AIManager?.Untrack(this);
        Enabled = false;
    }

    // ---- stream ----

    public void OnNetworkStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            // The reader below takes position, rotation and velocity in this order; change both
            // sides together.
            stream.Send(Transform.Position);
            stream.Send(Transform.Rotation);
            stream.Send(vel);
            return;
        }
        // All three values are read before any is stored, so a short or refused message leaves the
        // last good pose whole.
        if (!stream.TryReceive(out Vector3 position) || !stream.TryReceive(out Quaternion rotation) || !stream.TryReceive(out Vector3 velocity)) return;
        // The reader refused NaN and broken rotations; a point off the map is refused here.
        if (!NetworkValues.IsInWorld(position)) return;
        // Stored as a goal and not applied to the transform, so that OnManagedUpdate can glide
        // there between messages.
        correctPlayerPos = position;
        correctPlayerRot = Quaternion.Normalize(rotation);
        vel = velocity;
    }

    /// <summary>
    /// The code names the branch taken, so each call site needs its own number for the trail to be
    /// readable.
    /// </summary>
    private void Trail(int code)
    {
        if (DebugStates) DebugPath.Add(code);
    }
}

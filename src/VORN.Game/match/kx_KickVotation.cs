using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Match;

/// <summary>
/// The room's vote on kicking a player. Any player of a room with more than two may ask for one against another;
/// everybody else votes yes or no with two keys. Every client counts the ballots it receives itself (see
/// <see cref="KickVote"/>), so no single client can decide a vote: the master client kicks the target once its own
/// count has passed, and the target obeys that kick only when its own count has passed as well. One vote runs at a
/// time, and it ends without a kick when neither side has a majority within <see cref="VoteSeconds"/>.
/// </summary>
public sealed class kx_KickVotation : kx_ManagedBehaviour
{
    /// <summary>A ballot sent just before the deadline may still be on its way: the vote closes this much later.</summary>
    private const double ClosingGrace = 1.0;
    private static kx_KickVotation? _instance;

    public KeyCode YesKey = KeyCode.F1;
    public KeyCode NoKey = KeyCode.F2;
    /// <summary>How long a vote stays open without a majority.</summary>
    public float VoteSeconds = 30f;
    public kx_KickVotationUI? UI;

    private KickVote? _vote;
    private bool _kickFromMaster;

    public static kx_KickVotation? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_KickVotation>();

    /// <summary>The vote under way, or null.</summary>
    public KickVote? Vote => _vote;
    public bool IsOpen => _vote is not null;
    /// <summary>The local player is the target of the vote under way (he cannot vote).</summary>
    public bool isAgainMy => _vote is { } vote && vote.TargetActor == GameNetwork.LocalPlayer?.ActorNumber;
    /// <summary>The local player has cast his ballot in the vote under way.</summary>
    public bool Voted { get; private set; }
    /// <summary>The local player may still vote in the vote under way.</summary>
    public bool CanVote => _vote is { } vote && GameNetwork.LocalPlayer is { } local && vote.MayVote(local.ActorNumber) && !Voted;
    /// <summary>The votes this client has seen end in this match.</summary>
    public int VotesClosed { get; private set; }
    /// <summary>A vote against the local player has passed on this client's own count.</summary>
    public bool PassedAgainstLocal { get; private set; }

    protected override void OnWake()
    {
        base.OnWake();
        UI ??= SceneObject.FindObjectOfType<kx_KickVotationUI>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_NetworkCallbacks.PlayerLeftRoom += OnPlayerLeft;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_NetworkCallbacks.PlayerLeftRoom -= OnPlayerLeft;
    }

    /// <summary>A vote may be asked for now: none runs and the room holds more than two players.</summary>
    public bool MayRequest => !IsOpen && GameNetwork.Room is { PlayerCount: > 2 };

    /// <summary>Asks the room for a vote on kicking <paramref name="player"/>; false when it may not be asked now.</summary>
    public bool RequestKick(Player? player)
    {
        if (IsOpen || player is null || GameNetwork.Room is not { } room) return false;
        if (room.PlayerCount <= 2)
        {
            Log.Info("there are not enough players.");
            return false;
        }
        if (player.IsLocal)
        {
            Log.Info("You can not send a vote for yourself.");
            return false;
        }
        return View?.RPC(nameof(RpcRequestKick), RpcTarget.All, player.ActorNumber) == true;
    }

    /// <summary>Casts the local ballot.</summary>
    public void SendVote(bool yes)
    {
        if (!CanVote) return;
        Voted = true;
        View?.RPC(nameof(RPCReceiveVote), RpcTarget.All, yes);
        UI?.ShowOwnVote(yes);
    }

    /// <summary>The master's kick has arrived: obeyed once this client's own count has passed the vote against it.</summary>
    public bool AcceptKickFromMaster()
    {
        if (PassedAgainstLocal) return true;
        if (isAgainMy) _kickFromMaster = true;
        else Log.Warning("A kick from the master client without a passed vote against this player; ignored.");
        return false;
    }

    public override void OnManagedUpdate()
    {
        UI?.OfferVote(MayRequest);
        if (_vote is not { } vote) return;
        if (vote.Outcome(GameNetwork.Time - ClosingGrace) == KickVoteOutcome.TimedOut)
        {
            Close(KickVoteOutcome.TimedOut);
            return;
        }
        if (!CanVote) return;
        if (Input.GetKeyDown(YesKey)) SendVote(true);
        else if (Input.GetKeyDown(NoKey)) SendVote(false);
    }

    [NetworkRpc]
    private void RpcRequestKick(int targetActor, RpcInfo info)
    {
        if (IsOpen || GameNetwork.Room is not { } room) return;
        if (room.GetPlayer(targetActor) is not { } target || info.Sender is not { } requester || requester.ActorNumber == targetActor || room.PlayerCount <= 2)
        {
            Log.Warning($"A kick vote from actor {info.SenderActor} against actor {targetActor} cannot be held; ignored.");
            return;
        }
        _vote = new KickVote(targetActor, requester.ActorNumber, room.Players.Keys, info.ServerTime, VoteSeconds);
        Voted = false;
        PassedAgainstLocal = false;
        _kickFromMaster = false;
        Log.Info($"Kick vote against {target.NickName} asked for by {requester.NickName}.");
        UI?.Open(requester.NickName, target.NickName, isAgainMy);
    }

    [NetworkRpc]
    private void RPCReceiveVote(bool yes, RpcInfo info)
    {
        if (_vote is not { } vote) return;
        if (!vote.Cast(info.SenderActor, yes, info.ServerTime))
        {
            Log.Warning($"A kick vote ballot from actor {info.SenderActor} who may not vote (again) ignored.");
            return;
        }
        UI?.ShowCounts(vote.YesCount, vote.NoCount);
        var outcome = vote.Outcome(info.ServerTime);
        if (outcome == KickVoteOutcome.Open) return;
        if (outcome == KickVoteOutcome.Passed) CarryOut(vote);
        Close(outcome);
    }

    private void CarryOut(KickVote vote)
    {
        if (GameNetwork.LocalPlayer is not { } local) return;
        if (vote.TargetActor == local.ActorNumber)
        {
            PassedAgainstLocal = true;
            // The master carries the room's decision out against itself as well.
            if (local.IsMasterClient || _kickFromMaster) kx_NetworkEvents.Instance.OnKick();
            return;
        }
        if (local.IsMasterClient && GameNetwork.Room?.GetPlayer(vote.TargetActor) is { } target) kx_NetworkEvents.Instance.KickPlayer(target);
    }

    private void OnPlayerLeft(Player player)
    {
        // The target has gone (kicked or not): the vote is over as a passed one.
        if (_vote?.TargetActor == player.ActorNumber) Close(KickVoteOutcome.Passed);
    }

    private void Close(KickVoteOutcome outcome)
    {
        if (_kickFromMaster && outcome != KickVoteOutcome.Passed) Log.Warning("The master client's kick came without a passed vote; ignored.");
        Log.Info($"Kick vote against actor {_vote?.TargetActor} over: {outcome}.");
        _vote = null;
        Voted = false;
        _kickFromMaster = false;
        VotesClosed++;
        UI?.Close(outcome == KickVoteOutcome.Passed);
    }
}

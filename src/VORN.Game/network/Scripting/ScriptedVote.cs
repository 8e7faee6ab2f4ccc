using System.Collections;
using System.Diagnostics;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Network.Scripting;

/// <summary>A scripted client's part in kick votes: asking for one as a player does, and what a modified client could send alone.</summary>
internal static class ScriptedVote
{
    /// <summary>Ballots the forged kick sends, as if its one voter voted again and again.</summary>
    private const int ForgedBallots = 3;

    /// <summary>Opens the scoreboard row pop-up of <paramref name="target"/> and presses its vote button; waits for the vote to open.</summary>
    public static IEnumerator Request(string target, float timeout, Action<string> fail)
    {
        if (kx_UIReferences.Instance is not { } ui || ui.GetComponentInChildren<kx_KickVotationUI>(includeInactive: true) is not { } window)
        {
            fail("no match interface with a vote window in this scene");
            yield break;
        }
        if (Find(target) is not { } player)
        {
            fail($"no player {target} in the room to vote against");
            yield break;
        }
        ui.OpenScoreboardPopUp(true, player);
        window.RequestVotation();
        var watch = Stopwatch.StartNew();
        while (kx_KickVotation.Instance is not { IsOpen: true })
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                fail($"the kick vote against {target} did not open within {timeout} s");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// As a modified client alone could: the kick event straight to the target and the same yes ballot several times,
    /// without the master or anyone else.
    /// </summary>
    public static bool Forge(string target)
    {
        if (GameNetwork.Client is not { InRoom: true } client || Find(target) is not { } player) return false;
        for (int i = 0; i < ForgedBallots; i++) client.Rpc(MatchScene.KickVotationViewId, "RPCReceiveVote", RpcTarget.All, true);
        return client.RaiseEvent(PropertiesKeys.KickPlayerEvent, null, EventReceivers.Actors, reliable: true, targetActors: [player.ActorNumber]);
    }

    private static Player? Find(string nickName) => GameNetwork.PlayerList.FirstOrDefault(p => p.NickName == nickName);
}

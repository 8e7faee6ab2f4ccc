using System.Collections;
using System.Globalization;
using VORN.Engine.Diagnostics;
using VORN.Engine.Web;
using VORN.Game.Accounts;

namespace VORN.Game.Services.Ads;

/// <summary>A rewarded advertisement the account server issued: its token and how long it runs.</summary>
public sealed record IssuedImpression(string Token, int Seconds);

/// <summary>
/// The account server's side of a signed-in player's rewarded advertisement: it issues the impression before the
/// showing and pays the coins when the completed impression is claimed, so the balance rises only for a showing it saw.
/// </summary>
public static class AccountRewardedAds
{
    private const int Issue = 1, Claim = 2;

    /// <summary>Whether the reward goes through the server (a signed-in account); a guest's is kept locally.</summary>
    public static bool Applies => kx_DataBase.Instance is { isLogged: true, isGuest: false, HasSession: true, LocalUser: not null, Data: not null };

    /// <summary>Asks for an impression; <paramref name="done"/> gets it, or null when the server gave none (logged).</summary>
    public static IEnumerator IssueImpression(Action<IssuedImpression?> done)
    {
        FormRequest request = Post(Issue, null);
        yield return request;
        if (AccountRequest.LogFailure(request, "Asking for a rewarded advertisement"))
        {
            done(null);
            yield break;
        }
        string[] fields = request.Text.Trim().Split('|');
        if (fields is ["ad", { Length: > 0 } token, var seconds] && int.TryParse(seconds, NumberStyles.None, CultureInfo.InvariantCulture, out int length))
        {
            done(new IssuedImpression(token, length));
            yield break;
        }
        Log.Warning($"The account server issued no rewarded advertisement (reply {request.Text.Trim()}).");
        done(null);
    }

    /// <summary>Claims the reward of a completed impression; <paramref name="done"/> gets the new balance, or null when
    /// the server refused it (logged).</summary>
    public static IEnumerator ClaimReward(string token, Action<int?> done)
    {
        FormRequest request = Post(Claim, token);
        yield return request;
        if (AccountRequest.LogFailure(request, "Claiming the rewarded advertisement's coins"))
        {
            done(null);
            yield break;
        }
        string reply = request.Text.Trim();
        if (reply.Split('|') is ["rewarded", var coins] && int.TryParse(coins, NumberStyles.None, CultureInfo.InvariantCulture, out int balance))
        {
            var holder = kx_DataBase.Instance;
            if (holder?.LocalUser is { } user)
            {
                user.Coins = balance;
                holder.FireUpdateData();
            }
            done(balance);
            yield break;
        }
        Log.Warning($"The account server paid no reward: {reply}");
        done(null);
    }

    private static FormRequest Post(int typ, string? impression)
    {
        var holder = kx_DataBase.Instance!;
        var user = holder.LocalUser!;
        var form = new Dictionary<string, string>
        {
            ["id"] = user.ID.ToString(CultureInfo.InvariantCulture),
            ["name"] = user.LoginName,
            ["typ"] = typ.ToString(CultureInfo.InvariantCulture),
            ["hash"] = holder.Data!.RequestHash(user.LoginName),
        };
        if (impression is not null) form["impression"] = impression;
        return AccountRequest.Post(holder.Data, URLType.RewardedAd, holder.AddSessionToken(form));
    }
}

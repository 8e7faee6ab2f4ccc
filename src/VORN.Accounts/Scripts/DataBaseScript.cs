/*
 * Saves what the client reports about the signed-in player. HandleAsync reads the operation number
 * first, because it decides how the caller is identified, and then passes the account to one save
 * method. Each save method validates its own fields and refuses before anything is written, so a
 * bad request leaves the record unchanged. The success words differ between operations and are
 * part of what the client receives.
 */
using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>Writes to the signed-in account's record, told apart by "typ": statistics, play time, nick name,
/// friend list and coin balance.</summary>
internal sealed class DataBaseScript(IAccountStore store, Sessions sessions, int maxCoinGainPerSave) : IAccountScript
{
    /// <summary>One play-time report covers at most a day.</summary>
    public const int MaxPlayTimeSeconds = 86_400;

    /// <summary>
    /// Measured after trimming, so " ab " counts as 2 characters and is refused.
    /// </summary>
    public const int MinChangedNickLength = 3;

    /// <summary>
    /// The numbers clients send in "typ". Others, such as 2, are answered with InputRefused.
    /// </summary>
    private const int Statistics = 1, PlayTime = 3, NickName = 4, Friends = 5, Coins = 6;

    public ScriptKind Kind => ScriptKind.DataBase;

    public string? HashedValues(RequestForm form) => form.AsSent("name");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var form = request.Form;
        var operation = form.Int("typ");
        // For coins the "name" field holds the account id, for everything else the login name. An
        // unknown operation also takes the login name path, so without a valid session it gets
        // NotSignedIn rather than InputRefused.
        var caller = operation == Coins
            ? await sessions.CallerWithIdAsync(request, form.Int("name"), ct)
            : await sessions.CallerNamedAsync(request, form.Text("name", InputRules.MaxLoginNameLength), ct);
        if (caller is null)
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        return operation switch
        {
            Statistics => await SaveStatisticsAsync(caller, form, ct),
            PlayTime => await AddPlayTimeAsync(caller, form, ct),
            NickName => await ChangeNickAsync(caller, form, ct),
            Friends => await SaveFriendsAsync(caller, form, ct),
            Coins => await SaveCoinsAsync(caller, form, ct),
            _ => Reply.Error(ErrorCode.InputRefused),
        };
    }

    private async Task<Reply> SaveStatisticsAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        // All three numbers must be usable; one bad field refuses the whole save, so statistics
        // are never partly updated.
        if (form.NonNegativeInt("kills") is not { } kills || form.NonNegativeInt("deaths") is not { } deaths || form.NonNegativeInt("score") is not { } score)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        await store.SetStatisticsAsync(caller.Id, kills, deaths, score, ct);
        return Reply.Word("success");
    }

    private async Task<Reply> AddPlayTimeAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        // The pattern also rejects null, so one test covers an unusable number and one above the
        // limit: 0 and 86400 pass, 86401 does not.
        if (form.NonNegativeInt("playTime") is not (>= 0 and <= MaxPlayTimeSeconds and var seconds))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        await store.AddPlayTimeAsync(caller.Id, seconds, ct);
        return Reply.Word("successpt");
    }

    private async Task<Reply> ChangeNickAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        if (form.Text("nick", InputRules.MaxNickNameLength)?.Trim() is not { Length: >= MinChangedNickLength } nick || !InputRules.IsNickName(nick))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // The caller's own account is left out of the look-alike check, so a new nick may resemble
        // their present one. The write can still fail after that check passes, and this is
        // reported as a taken name too.
        return !await store.IsNickNameLookAlikeTakenAsync(nick, caller.Id, ct) && await store.SetNickNameAsync(caller.Id, nick, ct)
            ? Reply.Word("successcn")
            : Reply.Error(ErrorCode.NameTaken);
    }

    private async Task<Reply> SaveFriendsAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        // The length limit allows the maximum number of entries at full nick length, with one
        // extra character for each.
        if (form.Text("flist", FriendLine.MaxEntries * (InputRules.MaxNickNameLength + 1)) is not { } line || !FriendLine.IsValid(line))
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        await store.SetFriendsAsync(caller.Id, line, ct);
        return Reply.Word("save");
    }

    /// <summary>
    /// Only the rise is limited. If the limit were 500 and the stored balance 1000, then 1500 would
    /// be saved and 1501 refused, while any lower balance passes because the difference is
    /// negative. The subtraction is done in long so that it cannot overflow.
    /// </summary>
    private async Task<Reply> SaveCoinsAsync(Account caller, RequestForm form, CancellationToken ct)
    {
        if (form.NonNegativeInt("coins") is not { } coins)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        // The client sends its new balance, not what it earned; a jump past one match's or one reward's worth is refused.
        if ((long)coins - caller.Coins > maxCoinGainPerSave)
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        await store.SetCoinsAsync(caller.Id, coins, ct);
        return Reply.Word("save");
    }
}

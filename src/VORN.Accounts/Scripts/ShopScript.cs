using VORN.Accounts.Domain;
using VORN.Accounts.Protocol;
using VORN.Accounts.Security;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Scripts;

/// <summary>A purchase: the new line must be the stored line plus one item the catalogue sells, and its listed price
/// is deducted on the server in the same statement that stores the line, refused when the balance would go below
/// zero. A price sent with the request must be the listed one (a client showing an old price learns so); it is never
/// what is charged. The reply "done" carries the balance after the purchase.</summary>
internal sealed class ShopScript(IAccountStore store, Sessions sessions, ShopCatalogue catalogue) : IAccountScript
{
    public const int MaxLineLength = 8192;
    public const string NotEnoughCoins = "Not enough coins";
    public const string ChangedMeanwhile = "Purchases changed meanwhile, try again";

    public ScriptKind Kind => ScriptKind.Shop;

    public string? HashedValues(RequestForm form) => form.AsSent("name");

    public async Task<Reply> HandleAsync(ScriptRequest request, CancellationToken ct)
    {
        var form = request.Form;
        var caller = await sessions.CallerWithIdAsync(request, form.Int("id"), ct);
        if (caller is null || !string.Equals(form.Text("name", InputRules.MaxLoginNameLength)?.Trim(), caller.LoginName, StringComparison.OrdinalIgnoreCase))
        {
            return Reply.Error(ErrorCode.NotSignedIn);
        }
        if (form.Text("line", MaxLineLength) is not { } line
            || !PurchaseLine.TryParse(line, out var wanted)
            || NewItem(PurchaseLine.TryParse(caller.ShopLine, out var owned) ? owned : [], wanted) is not { } item)
        {
            return Reply.Error(ErrorCode.InputRefused);
        }
        if (catalogue.PriceOf(item) is not { } price || (form.Int("coins") is { } stated && stated != price))
        {
            return Reply.Error(ErrorCode.NotAllowed);
        }
        if (await store.PurchaseAsync(caller.Id, price, caller.ShopLine, PurchaseLine.Format(wanted), ct))
        {
            var after = await store.FindAccountAsync(caller.Id, ct);
            return Reply.Record("done", after?.Coins ?? caller.Coins - price);
        }
        var now = await store.FindAccountAsync(caller.Id, ct) ?? caller;
        return Reply.Word(now.Coins < price ? NotEnoughCoins : ChangedMeanwhile);
    }

    /// <summary>The one item <paramref name="wanted"/> adds to <paramref name="owned"/>, or null when it adds none,
    /// several, repeats one or drops one.</summary>
    private static Purchase? NewItem(List<Purchase> owned, List<Purchase> wanted)
    {
        var ownedSet = owned.ToHashSet();
        var added = wanted.Where(p => !ownedSet.Contains(p)).ToList();
        return added.Count == 1 && wanted.Count == wanted.Distinct().Count() && ownedSet.IsSubsetOf(wanted) ? added[0] : null;
    }
}

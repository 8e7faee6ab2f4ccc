/*
 * Maps nonzero view ids to views: NetworkView registers itself on waking and when its id changes,
 * and NetworkObjectSync finds the targets of room events here.
 */
namespace VORN.Game.Network;

/// <summary>The live network views by view id.</summary>
public static class NetworkViews
{
    private static readonly Dictionary<int, NetworkView> ById = [];

    public static NetworkView? Find(int viewId) =>
        ById.TryGetValue(viewId, out var view) && view.IsAlive ? view : null;

    public static IEnumerable<NetworkView> All => ById.Values.Where(v => v.IsAlive).ToArray();

    internal static void Register(NetworkView view)
    {
        if (view.ViewId != 0) ById[view.ViewId] = view;
    }

    /// <summary>
    /// A view that has since taken over the id keeps its entry.
    /// </summary>
    internal static void Unregister(NetworkView view)
    {
        if (ById.TryGetValue(view.ViewId, out var held) && held == view) ById.Remove(view.ViewId);
    }
}

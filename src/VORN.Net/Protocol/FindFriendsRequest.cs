namespace VORN.Net.Protocol;

/// <summary>Asks which of these users are online, and in which visible room.</summary>
internal readonly record struct FindFriendsRequest(IReadOnlyList<string> UserIds)
{
    public void Write(WireWriter writer) =>
        WireMessage.Begin(writer, (byte)ClientOp.FindFriends).WriteStringArray(UserIds);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out FindFriendsRequest message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new FindFriendsRequest(reader.ReadStringArray()), out message);
}

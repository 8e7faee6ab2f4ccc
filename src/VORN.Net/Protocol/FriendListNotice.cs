/*
 * Carries a list of friend states as a count followed by three values per friend. Write and Read
 * share the order user id, online flag, room, and TryRead runs Read through WireMessage.TryRead.
 */
using VORN.Net.Client;

namespace VORN.Net.Protocol;

/// <summary>The answer to a friend query: each asked user id, whether it is online, and its visible room (else empty).</summary>
internal readonly record struct FriendListNotice(IReadOnlyList<FriendInfo> Friends)
{
    public void Write(WireWriter writer)
    {
        WireMessage.Begin(writer, (byte)ServerOp.FriendList).WriteVarUInt((uint)Friends.Count);
        foreach (var friend in Friends)
        {
            writer.WriteString(friend.UserId);
            writer.WriteBool(friend.IsOnline);
            writer.WriteString(friend.Room);
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out FriendListNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static FriendListNotice Read(scoped ref WireReader reader)
    {
        // The array is sized from the count on the wire, and 3 equals the values read per entry. A
        // count of zero gives an empty list.
        var friends = new FriendInfo[reader.ReadCount(3)];
        for (int i = 0; i < friends.Length; i++) friends[i] = new FriendInfo(reader.ReadString(), reader.ReadBool(), reader.ReadString());
        return new FriendListNotice(friends);
    }
}

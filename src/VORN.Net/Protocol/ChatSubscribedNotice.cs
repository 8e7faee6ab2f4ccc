/*
 * Carries one result per chat channel as a count followed by name and flag pairs. Write emits them
 * from two parallel arrays, and TryRead passes Read to WireMessage.TryRead to rebuild both.
 */
using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>The answer to a subscription: each asked channel and whether it was granted.</summary>
internal readonly record struct ChatSubscribedNotice(string[] Channels, bool[] Granted)
{
    public void Write(WireWriter writer)
    {
        // The count comes from Channels alone, so Granted needs at least as many elements, matched
        // by index.
        WireMessage.Begin(writer, (byte)ChatServerOp.Subscribed).WriteVarUInt((uint)Channels.Length);
        for (int i = 0; i < Channels.Length; i++)
        {
            writer.WriteString(Channels[i]);
            writer.WriteBool(Granted[i]);
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatSubscribedNotice message) =>
        WireMessage.TryRead(body, limits, Read, out message);

    private static ChatSubscribedNotice Read(scoped ref WireReader reader)
    {
        // The argument 2 equals the values read per entry, name then flag.
        int count = reader.ReadCount(2);
        var channels = new string[count];
        var granted = new bool[count];
        for (int i = 0; i < count; i++)
        {
            channels[i] = reader.ReadString();
            granted[i] = reader.ReadBool();
        }
        return new ChatSubscribedNotice(channels, granted);
    }
}

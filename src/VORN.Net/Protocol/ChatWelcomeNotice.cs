using VORN.Net.Chat;

namespace VORN.Net.Protocol;

/// <summary>The first chat message of a connection: the user id the server settled on.</summary>
internal readonly record struct ChatWelcomeNotice(string UserId)
{
    public void Write(WireWriter writer) => WireMessage.Begin(writer, (byte)ChatServerOp.Welcome).WriteString(UserId);

    public static bool TryRead(ReadOnlySpan<byte> body, WireLimits limits, out ChatWelcomeNotice message) =>
        WireMessage.TryRead(body, limits, static (scoped ref WireReader reader) =>
            new ChatWelcomeNotice(reader.ReadString()), out message);
}

namespace VORN.Net.Protocol;

/// <summary>
/// What a client says about itself in the connection request; both servers check it before accepting. The ticket,
/// when there is one, is the account server's word for the user id (see <see cref="NetworkTickets"/>).
/// </summary>
public sealed record Handshake(string ApplicationId, string GameVersion, string Region, string UserId, string Nickname, string Ticket = "")
{
    /// <summary>Changes whenever the message layout changes, so mismatched builds refuse each other cleanly.</summary>
    public const int ProtocolVersion = 4;

    /// <summary>The game version the servers expect and the clients state unless configured otherwise; the game's
    /// registry ships the same, so a default host accepts a default client.</summary>
    public const string DefaultGameVersion = "1.0";

    public void Write(WireWriter writer)
    {
        writer.WriteVarInt(ProtocolVersion);
        writer.WriteString(ApplicationId);
        writer.WriteString(GameVersion);
        writer.WriteString(Region);
        writer.WriteString(UserId);
        writer.WriteString(Nickname);
        writer.WriteString(Ticket);
    }

    /// <summary>Reads a handshake; a malformed one, or one from another protocol version, gives null.</summary>
    public static Handshake? TryRead(ReadOnlySpan<byte> data, out bool versionMismatch)
    {
        versionMismatch = false;
        try
        {
            var reader = new WireReader(data, new WireLimits(MaxStringBytes: NetworkTickets.MaxLength));
            if (reader.ReadVarInt() != ProtocolVersion)
            {
                versionMismatch = true;
                return null;
            }
            var handshake = new Handshake(reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString(),
                reader.ReadString());
            reader.ExpectEnd();
            return handshake;
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps the ticket out of log lines and exception messages that print the record.</summary>
    public override string ToString() =>
        $"Handshake {{ ApplicationId = {ApplicationId}, GameVersion = {GameVersion}, Region = {Region}, UserId = {UserId}, Nickname = {Nickname}, Ticket = {(Ticket.Length > 0 ? "(given)" : "(none)")} }}";
}

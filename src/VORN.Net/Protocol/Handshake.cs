namespace VORN.Net.Protocol;

/// <summary>What a client says about itself in the connection request; both servers check it before accepting.</summary>
public sealed record Handshake(string ApplicationId, string GameVersion, string Region, string UserId, string Nickname)
{
    /// <summary>Changes whenever the message layout changes, so mismatched builds refuse each other cleanly.</summary>
    public const int ProtocolVersion = 1;

    public void Write(WireWriter writer)
    {
        writer.WriteVarInt(ProtocolVersion);
        writer.WriteString(ApplicationId);
        writer.WriteString(GameVersion);
        writer.WriteString(Region);
        writer.WriteString(UserId);
        writer.WriteString(Nickname);
    }

    /// <summary>Reads a handshake; a malformed one, or one from another protocol version, gives null.</summary>
    public static Handshake? TryRead(ReadOnlySpan<byte> data, out bool versionMismatch)
    {
        versionMismatch = false;
        try
        {
            var reader = new WireReader(data, new WireLimits(MaxStringBytes: 256));
            if (reader.ReadVarInt() != ProtocolVersion)
            {
                versionMismatch = true;
                return null;
            }
            var handshake = new Handshake(reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString());
            reader.ExpectEnd();
            return handshake;
        }
        catch (WireFormatException)
        {
            return null;
        }
    }
}

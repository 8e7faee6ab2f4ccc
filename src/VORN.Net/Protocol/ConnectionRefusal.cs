namespace VORN.Net.Protocol;

/// <summary>The versions a server expects, told to a client it refused for stating others.</summary>
public sealed record ServerVersions(string GameVersion, int ProtocolVersion)
{
    /// <summary>Words a player can act on: which of the two sides' versions differ.</summary>
    public string DescribeMismatch(string clientGameVersion) => ProtocolVersion != Handshake.ProtocolVersion
        ? $"this game (version {clientGameVersion}) speaks network protocol {Handshake.ProtocolVersion}, the server (version {GameVersion}) protocol {ProtocolVersion}"
        : $"this game is version {clientGameVersion}, the server expects version {GameVersion}";
}

/// <summary>
/// The data of a refused or ended connection: the cause as one byte, and after a version mismatch the versions the
/// server expects, so that the player learns which versions differ.
/// </summary>
public static class ConnectionRefusal
{
    public static byte[] Write(DisconnectCause cause, string? expectedGameVersion)
    {
        if (cause != DisconnectCause.VersionMismatch) return [(byte)cause];
        var writer = new WireWriter(32) { CollectsErrors = true };
        writer.WriteByte((byte)cause);
        writer.WriteString(expectedGameVersion ?? "");
        writer.WriteVarInt(Handshake.ProtocolVersion);
        return writer.Error is null ? writer.ToArray() : [(byte)cause];
    }

    /// <summary>The cause in <paramref name="data"/>; anything unreadable is a plain refusal.</summary>
    public static DisconnectCause TryRead(ReadOnlySpan<byte> data, out ServerVersions? server)
    {
        server = null;
        if (data.IsEmpty || !Enum.IsDefined((DisconnectCause)data[0])) return DisconnectCause.Refused;
        var cause = (DisconnectCause)data[0];
        if (data.Length == 1) return cause;
        if (cause != DisconnectCause.VersionMismatch) return DisconnectCause.Refused;
        try
        {
            var reader = new WireReader(data[1..], new WireLimits(MaxStringBytes: 256));
            string gameVersion = reader.ReadString();
            int protocolVersion = reader.ReadVarInt();
            reader.ExpectEnd();
            server = new ServerVersions(gameVersion, protocolVersion);
        }
        catch (WireFormatException)
        {
            // The cause alone still tells the player what went wrong.
        }
        return cause;
    }
}

/// <summary>Words for why a connection ended, for the player and the log.</summary>
public static class DisconnectMessages
{
    public static string Describe(DisconnectCause cause, string clientGameVersion, ServerVersions? server) => cause switch
    {
        DisconnectCause.VersionMismatch when server is not null => $"{cause}: {server.DescribeMismatch(clientGameVersion)}",
        DisconnectCause.VersionMismatch => $"{cause}: the server does not accept this game's version {clientGameVersion}",
        DisconnectCause.RoomLimitsExceeded => $"{cause}: this game kept sending more than its room allows (objects, or RPCs, events or bytes a second)",
        DisconnectCause.ReplacedByNewConnection => $"{cause}: the same account connected again, and that connection took this one's place",
        _ => cause.ToString(),
    };
}

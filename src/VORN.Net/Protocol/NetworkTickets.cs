using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace VORN.Net.Protocol;

/// <summary>Why a ticket was or was not accepted.</summary>
public enum TicketStatus
{
    Valid,
    Malformed,
    BadSignature,
    Expired,
}

/// <summary>The outcome of checking one ticket: the user id it vouches for, when <see cref="Status"/> is valid.</summary>
public readonly record struct TicketCheck(TicketStatus Status, string? UserId, long ExpiresAt)
{
    public bool IsValid => Status == TicketStatus.Valid;
}

/// <summary>
/// Network tickets signed with one key: the account server issues them to a signed-in account, the room and chat
/// servers check them, so a user id stated in a handshake is believed only when the account server vouched for it.
/// Layout: "vt1." base64url(expiry as 8 bytes big-endian, then the user id in UTF-8) "." base64url(HMAC-SHA256 of
/// everything before the second dot).
/// </summary>
public sealed class NetworkTickets
{
    public const string Prefix = "vt1.";

    /// <summary>Shortest usable key, in characters; a shorter one is refused as a setting, never padded.</summary>
    public const int MinKeyLength = 32;

    /// <summary>Longest ticket a valid user id can give, rounded up; anything longer is refused unread.</summary>
    public const int MaxLength = 512;

    private const int ExpiryBytes = 8;
    private const int MacBytes = 32;

    private static readonly SearchValues<char> Alphabet =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    private readonly byte[] _key;

    private NetworkTickets(byte[] key) => _key = key;

    /// <summary>Tickets signed with <paramref name="key"/>; null and the reason when the key is missing or too short.</summary>
    public static NetworkTickets? Create(string? key, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(key))
        {
            problem = "no ticket key is configured";
            return null;
        }
        string trimmed = key.Trim();
        if (trimmed.Length < MinKeyLength)
        {
            problem = $"the ticket key must be at least {MinKeyLength} characters long";
            return null;
        }
        return new NetworkTickets(Encoding.UTF8.GetBytes(trimmed));
    }

    /// <summary>A fresh random key, for a process that runs both the issuer and the checkers.</summary>
    public static string NewKey() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A ticket for <paramref name="userId"/> that expires at the given Unix time (seconds).</summary>
    /// <exception cref="ArgumentException">The user id breaks the name rules the servers apply to it.</exception>
    public string Issue(string userId, long expiresAt)
    {
        if (!NameRules.IsValid(userId, NameRules.MaxUserIdLength)) throw new ArgumentException("not a valid user id", nameof(userId));
        byte[] payload = new byte[ExpiryBytes + Encoding.UTF8.GetByteCount(userId)];
        BinaryPrimitives.WriteInt64BigEndian(payload, expiresAt);
        Encoding.UTF8.GetBytes(userId, payload.AsSpan(ExpiryBytes));
        string signed = Prefix + Base64Url(payload);
        return signed + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signed)));
    }

    /// <summary>Checks the signature and the expiry against <paramref name="now"/> (Unix seconds). Never throws.</summary>
    public TicketCheck Check(string? ticket, long now)
    {
        if (!TrySplit(ticket, out string signed, out byte[] payload, out string mac) || ReadUserId(payload) is not { } userId)
            return new TicketCheck(TicketStatus.Malformed, null, 0);
        // Compared as text: base64 can spell the same bytes several ways, and only the issuer's spelling is the ticket.
        string expected = Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signed)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(mac)))
            return new TicketCheck(TicketStatus.BadSignature, null, 0);
        long expiresAt = BinaryPrimitives.ReadInt64BigEndian(payload);
        return expiresAt <= now
            ? new TicketCheck(TicketStatus.Expired, null, expiresAt)
            : new TicketCheck(TicketStatus.Valid, userId, expiresAt);
    }

    /// <summary>
    /// What a ticket states, unchecked: lets the holder, which has no key, name itself and renew the ticket in time.
    /// Null when the ticket is not in the layout.
    /// </summary>
    public static (string UserId, long ExpiresAt)? Stated(string? ticket) =>
        TrySplit(ticket, out _, out byte[] payload, out _) && ReadUserId(payload) is { } userId
            ? (userId, BinaryPrimitives.ReadInt64BigEndian(payload))
            : null;

    private static bool TrySplit(string? ticket, out string signed, out byte[] payload, out string mac)
    {
        signed = mac = "";
        payload = [];
        if (ticket is null || ticket.Length > MaxLength || !ticket.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        int dot = ticket.IndexOf('.', Prefix.Length);
        if (dot < 0) return false;
        signed = ticket[..dot];
        mac = ticket[(dot + 1)..];
        return TryDecode(ticket.AsSpan(Prefix.Length, dot - Prefix.Length), out payload) && payload.Length > ExpiryBytes
            && TryDecode(mac, out byte[] macBytes) && macBytes.Length == MacBytes;
    }

    private static string? ReadUserId(byte[] payload)
    {
        try
        {
            string userId = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload, ExpiryBytes, payload.Length - ExpiryBytes);
            return NameRules.IsValid(userId, NameRules.MaxUserIdLength) ? userId : null;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    private static bool TryDecode(ReadOnlySpan<char> text, out byte[] bytes)
    {
        bytes = [];
        // Strict alphabet: the decoder would skip white space and padding.
        if (text.IsEmpty || text.ContainsAnyExcept(Alphabet)) return false;
        byte[] buffer = new byte[System.Buffers.Text.Base64Url.GetMaxDecodedLength(text.Length)];
        try
        {
            if (!System.Buffers.Text.Base64Url.TryDecodeFromChars(text, buffer, out int written)) return false;
            bytes = buffer[..written];
            return true;
        }
        catch (FormatException)
        {
            // The decoder throws, rather than answering false, on some lengths and final characters.
            return false;
        }
    }
}

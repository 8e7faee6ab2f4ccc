/*
 * Encodes a set of well-formed requests once per instance, then hands out bytes for tests to send:
 * whole messages from Next and Noise, raw packets from Datagram. All draws come from one Random,
 * so a seed repeats its output only when the calls come in the same order. Random is not
 * thread-safe, so each sending thread needs its own instance.
 */
using System.Numerics;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Robustness;

/// <summary>Makes hostile input: valid requests of every kind, then damaged copies of them and plain noise.</summary>
internal sealed class MessageMutator(int seed)
{
    private readonly Random _random = new(seed);
    private readonly byte[][] _valid = BuildValidRequests();

    private static byte[][] BuildValidRequests()
    {
        // Mixes an integer, a string, a vector and a float array, so damage can strike several
        // value encodings.
        var table = new Dictionary<string, object?> { ["Kills"] = 3, ["Team"] = "Team1", ["pos"] = Vector3.One, ["arr"] = new[] { 1f, 2f } };
        var requests = new List<byte[]>();
        void Add(Action<WireWriter> write)
        {
            var w = new WireWriter();
            write(w);
            requests.Add(w.ToArray());
        }
        Add(w => new SetRoomPropertiesRequest(table, table).Write(w));
        Add(w => new SetPlayerPropertiesRequest(1, table, expected: null).Write(w));
        Add(w => new SetRoomStateRequest((SetRoomStateRequest.Fields)7, false, false, 1).Write(w));
        Add(w => new RpcRequest(5, "SyncDamage", RpcTarget.AllBuffered, 0, new WireValueList([10, table])).Write(w));
        Add(w => new RaiseEventRequest(106, EventReceivers.Others, [2], true, true, new WireValue(new object?[] { "x", 1 })).Write(w));
        Add(w => new InstantiateRequest(1001, "Bot", Vector3.One, Quaternion.Identity, new WireValue(table)).Write(w));
        Add(w => new DestroyRequest(1001).Write(w));
        Add(w => new StreamRequest(1001, new WireValueList([Vector3.UnitY, Quaternion.Identity])).Write(w));
        Add(w => new TimeSyncRequest(1.5).Write(w));
        Add(w => new FindFriendsRequest(["a", "b"]).Write(w));
        Add(w => new SetNicknameRequest("Evil").Write(w));
        Add(w => new JoinRoomRequest("nowhere", "", new WireTable(table)).Write(w));
        Add(w => new JoinRandomRoomRequest(new WireTable(table), 0, default(WireTable)).Write(w));
        Add(w => new KickPlayerRequest(1).Write(w));
        return requests.ToArray();
    }

    public byte[] Next()
    {
        int kind = _random.Next(6);
        if (kind == 0) return Noise();
        // Damage is done to a clone, otherwise the templates would decay from call to call.
        byte[] bytes = (byte[])_valid[_random.Next(_valid.Length)].Clone();
        switch (kind)
        {
            case 1: // flip bytes
                // One to three bytes change, though a draw may repeat a position or the old value
                // and leave the message valid.
                for (int i = _random.Next(1, 4); i > 0; i--) bytes[_random.Next(bytes.Length)] = (byte)_random.Next(256);
                return bytes;
            case 2: // truncate
                // A 10-byte request is cut to between 1 and 9 bytes, a draw of 0 being raised to
                // 1.
                return bytes[..Math.Max(1, _random.Next(bytes.Length))];
            case 3: // trailing garbage
                return [.. bytes, .. Noise()];
            case 4: // a huge count where a small one was
                // Starting at 1 keeps the operation byte. The four bytes are inserted, not written
                // over: 1 2 3 split at 1 becomes 1 FF FF FF 7F 2 3.
                int at = _random.Next(1, bytes.Length);
                return [.. bytes[..at], 0xFF, 0xFF, 0xFF, 0x7F, .. bytes[at..]];
            default: // unknown or wrong operation byte
                bytes[0] = (byte)_random.Next(256);
                return bytes;
        }
    }

    public byte[] Noise()
    {
        // The upper bound is exclusive, so the length is 0 to 199 and callers must cope with an
        // empty array.
        var bytes = new byte[_random.Next(0, 200)];
        _random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>A datagram for the raw socket: noise, often starting with a plausible transport header byte.</summary>
    public byte[] Datagram()
    {
        // At least one byte, because the next step may write to the first.
        var bytes = new byte[_random.Next(1, 1200)];
        _random.NextBytes(bytes);
        if (_random.Next(2) == 0) bytes[0] = (byte)_random.Next(0, 32);
        return bytes;
    }
}

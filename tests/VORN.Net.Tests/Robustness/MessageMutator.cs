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
        var table = new Dictionary<string, object?> { ["Kills"] = 3, ["Team"] = "Team1", ["pos"] = Vector3.One, ["arr"] = new[] { 1f, 2f } };
        var requests = new List<byte[]>();
        void Add(ClientOp op, Action<WireWriter> body)
        {
            var w = new WireWriter();
            w.WriteByte((byte)op);
            body(w);
            requests.Add(w.ToArray());
        }
        Add(ClientOp.SetRoomProperties, w => { w.WriteTable(table); w.WriteBool(true); w.WriteTable(table); });
        Add(ClientOp.SetPlayerProperties, w => { w.WriteVarInt(1); w.WriteTable(table); w.WriteBool(false); });
        Add(ClientOp.SetRoomState, w => { w.WriteByte(7); w.WriteBool(false); w.WriteBool(false); w.WriteByte(1); });
        Add(ClientOp.Rpc, w => { w.WriteVarInt(5); w.WriteString("SyncDamage"); w.WriteByte((byte)RpcTarget.AllBuffered); w.WriteVarInt(0); w.WriteVarUInt(2); w.WriteValue(10); w.WriteValue(table); });
        Add(ClientOp.RaiseEvent, w => { w.WriteByte(106); w.WriteByte((byte)EventReceivers.Others); w.WriteVarUInt(1); w.WriteVarInt(2); w.WriteBool(true); w.WriteBool(true); w.WriteValue(new object?[] { "x", 1 }); });
        Add(ClientOp.Instantiate, w => { w.WriteVarInt(1001); w.WriteString("Bot"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); w.WriteValue(table); });
        Add(ClientOp.Destroy, w => w.WriteVarInt(1001));
        Add(ClientOp.Stream, w => { w.WriteVarInt(1001); w.WriteVarUInt(2); w.WriteValue(Vector3.UnitY); w.WriteValue(Quaternion.Identity); });
        Add(ClientOp.TimeSync, w => w.WriteDouble(1.5));
        Add(ClientOp.FindFriends, w => w.WriteStringArray(["a", "b"]));
        Add(ClientOp.SetNickname, w => w.WriteString("Evil"));
        Add(ClientOp.JoinRoom, w => { w.WriteString("nowhere"); w.WriteString(""); w.WriteTable(table); });
        Add(ClientOp.JoinRandomRoom, w => { w.WriteTable(table); w.WriteByte(0); w.WriteTable(null); });
        Add(ClientOp.KickPlayer, w => w.WriteVarInt(1));
        return requests.ToArray();
    }

    public byte[] Next()
    {
        int kind = _random.Next(6);
        if (kind == 0) return Noise();
        byte[] bytes = (byte[])_valid[_random.Next(_valid.Length)].Clone();
        switch (kind)
        {
            case 1: // flip bytes
                for (int i = _random.Next(1, 4); i > 0; i--) bytes[_random.Next(bytes.Length)] = (byte)_random.Next(256);
                return bytes;
            case 2: // truncate
                return bytes[..Math.Max(1, _random.Next(bytes.Length))];
            case 3: // trailing garbage
                return [.. bytes, .. Noise()];
            case 4: // a huge count where a small one was
                int at = _random.Next(1, bytes.Length);
                return [.. bytes[..at], 0xFF, 0xFF, 0xFF, 0x7F, .. bytes[at..]];
            default: // unknown or wrong operation byte
                bytes[0] = (byte)_random.Next(256);
                return bytes;
        }
    }

    public byte[] Noise()
    {
        var bytes = new byte[_random.Next(0, 200)];
        _random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>A datagram for the raw socket: noise, often starting with a plausible transport header byte.</summary>
    public byte[] Datagram()
    {
        var bytes = new byte[_random.Next(1, 1200)];
        _random.NextBytes(bytes);
        if (_random.Next(2) == 0) bytes[0] = (byte)_random.Next(0, 32);
        return bytes;
    }
}

/*
 * Holds one sample of each room and chat message and runs the same checks over them all. A Case
 * writes the sample through its message type, writes it again field by field as the expected
 * layout, and can read a body and rewrite it. The theories take the case names, look up the case
 * and compare bytes, cut or extend the body, or damage it at random. Bodies are passed without the
 * leading operation byte, which ReadBack also strips from what was rewritten. A separate test
 * decodes the tables and values carried inside messages.
 */
using System.Numerics;
using VORN.Net.Chat;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Protocol;

/// <summary>
/// Each message of the room and chat protocols, both ways, through the one type that both the client and the server use:
/// written in the layout that peers of this protocol version expect, read back to the same bytes, and refused cleanly
/// when damaged.
/// </summary>
public class WireMessageTests
{
    /// <summary>
    /// Returns false when the body is refused, and then nothing has been written. On success the
    /// output begins with the operation byte although the body had none.
    /// </summary>
    private delegate bool ReadAndRewrite(ReadOnlySpan<byte> body, WireLimits limits, WireWriter into);

    /// <param name="Write">Writes a sample through the message type.</param>
    /// <param name="Layout">Writes the same sample field by field, as the protocol lays it out.</param>
    /// <param name="Reread">Reads a body with the message type and, when it is accepted, writes what was read.</param>
    private sealed record Case(Action<WireWriter> Write, Action<WireWriter> Layout, ReadAndRewrite Reread);

    /// <summary>
    /// Mixes an integer, a string, a vector, a null and an array, so that a null entry must survive
    /// as an entry. The cases share this instance and must not change it. The expected layout
    /// enumerates the same dictionary as the message, so entry order agrees.
    /// </summary>
    private static readonly Dictionary<string, object?> Table = new()
    {
        ["Kills"] = 3, ["Team"] = "Team1", ["pos"] = new Vector3(1, 2, 3), ["gone"] = null, ["arr"] = new[] { 1f, 2f },
    };
    /// <summary>
    /// Differs from Table so that a message carrying both shows it if they are swapped.
    /// </summary>
    private static readonly Dictionary<string, object?> Expected = new() { ["round"] = 4 };
    /// <summary>
    /// Must stay below Table: static fields are initialised in textual order, and this array takes
    /// the reference to Table when it is built.
    /// </summary>
    private static readonly object?[] Arguments = [10, "two", new object?[] { 3.5, null }, Table];

    /// <summary>
    /// The keys do more than label: they name the theory rows, are compared with the enum members
    /// to find missing cases, and must equal the operation decoded from the first byte. A key is
    /// therefore the enum's name, a dot and the member's name.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["ClientOp.JoinLobby"] = Bodiless(ClientOp.JoinLobby),
        ["ClientOp.LeaveLobby"] = Bodiless(ClientOp.LeaveLobby),
        ["ClientOp.LeaveRoom"] = Bodiless(ClientOp.LeaveRoom),
        ["ClientOp.CreateRoom"] = new(
            w => new CreateRoomRequest("arena", 10, RoomOptions.Flags.Open | RoomOptions.Flags.Cleanup, 60_000, "pw",
                ["Team", "Kills"], ["rTs1"], 40, 8, 30, 20, 50_000, new WireTable(Table), new WireTable(Expected)).Write(w),
            w =>
            {
                // Op writes the operation byte and hands the writer back, so the first field can
                // follow in the same statement.
                Op(w, ClientOp.CreateRoom).WriteString("arena");
                w.WriteByte(10);
                w.WriteByte((byte)(RoomOptions.Flags.Open | RoomOptions.Flags.Cleanup));
                // As a signed varint, 60,000 becomes 120,000 and takes three bytes.
                w.WriteVarInt(60_000);
                w.WriteString("pw");
                // Two string arrays stand side by side; their different contents show whether they
                // are written in the right order.
                w.WriteStringArray(["Team", "Kills"]);
                w.WriteStringArray(["rTs1"]);
                // This and the next three integers have different values, so exchanging any two
                // changes the bytes.
                w.WriteVarInt(40);
                w.WriteVarInt(8);
                w.WriteVarInt(30);
                w.WriteVarInt(20);
                w.WriteVarInt(50_000);
                w.WriteTable(Table);
                w.WriteTable(Expected);
            },
            (body, limits, into) =>
            {
                // The refusal returns before the message is used, which keeps the output empty for
                // a body that was not accepted.
                if (!CreateRoomRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.JoinRoom"] = new(
            w => new JoinRoomRequest("arena", "", new WireTable(Table)).Write(w),
            w =>
            {
                Op(w, ClientOp.JoinRoom).WriteString("arena");
                // An empty string still takes its place in the layout; leaving it out would make
                // the table be read as a string.
                w.WriteString("");
                w.WriteTable(Table);
            },
            (body, limits, into) =>
            {
                if (!JoinRoomRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.JoinRandomRoom"] = new(
            w => new JoinRandomRoomRequest(new WireTable(Expected), 8, default(WireTable)).Write(w),
            w =>
            {
                Op(w, ClientOp.JoinRandomRoom).WriteTable(Expected);
                w.WriteByte(8);
                // A default WireTable has to produce the same bytes as writing a null table.
                w.WriteTable(null);
            },
            (body, limits, into) =>
            {
                if (!JoinRandomRoomRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.SetNickname"] = new(
            w => new SetNicknameRequest("Ünïcødé").Write(w),
            w => Op(w, ClientOp.SetNickname).WriteString("Ünïcødé"),
            (body, limits, into) =>
            {
                // The nickname has letters outside ASCII, which take more than one byte in UTF-8,
                // so a mix-up of character and byte counts would show here.
                if (!SetNicknameRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.SetRoomProperties"] = new(
            w => new SetRoomPropertiesRequest(Table, Expected).Write(w),
            w =>
            {
                Op(w, ClientOp.SetRoomProperties).WriteTable(Table);
                // The flag tells the reader that a table of expected values follows. Without one
                // the message ends at a false flag, as the player properties case shows.
                w.WriteBool(true);
                w.WriteTable(Expected);
            },
            (body, limits, into) =>
            {
                if (!SetRoomPropertiesRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.SetPlayerProperties"] = new(
            w => new SetPlayerPropertiesRequest(3, Table, expected: null).Write(w),
            w =>
            {
                Op(w, ClientOp.SetPlayerProperties).WriteVarInt(3);
                w.WriteTable(Table);
                // Null expected values are sent as this one byte with no table after it, unlike
                // the random join, which writes its null table out.
                w.WriteBool(false);
            },
            (body, limits, into) =>
            {
                if (!SetPlayerPropertiesRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.SetRoomState"] = new(
            w => new SetRoomStateRequest(SetRoomStateRequest.Fields.Open | SetRoomStateRequest.Fields.MaxPlayers, false, true, 6).Write(w),
            w =>
            {
                // Written as plain numbers on purpose of the layout: the two flags together must
                // give the byte 5, so renumbering them fails here.
                Op(w, ClientOp.SetRoomState).WriteByte(1 | 4);
                // All three values are sent although only two fields are flagged, so the reader
                // finds them at fixed places whatever the flags say.
                w.WriteBool(false);
                w.WriteBool(true);
                w.WriteByte(6);
            },
            (body, limits, into) =>
            {
                if (!SetRoomStateRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.Rpc"] = new(
            w => new RpcRequest(1001, "SyncDamage", RpcTarget.Player, 4, new WireValueList(Arguments)).Write(w),
            w =>
            {
                Op(w, ClientOp.Rpc).WriteVarInt(1001);
                w.WriteString("SyncDamage");
                w.WriteByte((byte)RpcTarget.Player);
                w.WriteVarInt(4);
                // Counts are unsigned and identifiers signed: a count of 4 is the byte 4, while 4
                // as a signed varint is the byte 8. Using the wrong method would still look
                // plausible but double the number.
                w.WriteVarUInt((uint)Arguments.Length);
                // The values follow the count directly, each with its own type tag, and no array
                // tag stands in front of the list.
                foreach (var value in Arguments) w.WriteValue(value);
            },
            (body, limits, into) =>
            {
                if (!RpcRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.RaiseEvent"] = new(
            w => new RaiseEventRequest(106, EventReceivers.Actors, [2, -1, 300], true, false, new WireValue(Arguments)).Write(w),
            w =>
            {
                Op(w, ClientOp.RaiseEvent).WriteByte(106);
                w.WriteByte((byte)EventReceivers.Actors);
                // The numbers cover the signed coding: 2 becomes 4 and -1 becomes 1, one byte
                // each, while 300 becomes 600 and needs two.
                w.WriteVarUInt(3);
                w.WriteVarInt(2);
                w.WriteVarInt(-1);
                w.WriteVarInt(300);
                w.WriteBool(true);
                w.WriteBool(false);
                // Here the same arguments are one value, an object array with its own tag, where
                // the Rpc message sends them as a bare list.
                w.WriteValue(Arguments);
            },
            (body, limits, into) =>
            {
                if (!RaiseEventRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.Instantiate"] = new(
            w => new InstantiateRequest(2001, "Bot", new Vector3(1, -2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new WireValue(Table)).Write(w),
            w =>
            {
                Op(w, ClientOp.Instantiate).WriteVarInt(2001);
                w.WriteString("Bot");
                // Position and rotation have fixed types and are written by their own methods; the
                // data below may be of any supported type, so it goes through WriteValue, which
                // records the type.
                w.WriteVector3(new Vector3(1, -2, 3));
                w.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
                w.WriteValue(Table);
            },
            (body, limits, into) =>
            {
                if (!InstantiateRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.Destroy"] = new(
            w => new DestroyRequest(2001).Write(w),
            w => Op(w, ClientOp.Destroy).WriteVarInt(2001),
            (body, limits, into) =>
            {
                // The body is a single varint: 2001 becomes 4002 and takes two bytes, so the
                // shortened bodies include one that ends inside the number.
                if (!DestroyRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.Stream"] = new(
            w => new StreamRequest(2001, new WireValueList([Vector3.UnitY, Quaternion.Identity, 0.5f])).Write(w),
            w =>
            {
                Op(w, ClientOp.Stream).WriteVarInt(2001);
                // The count comes first because a stream may carry a varying number of values;
                // each then states its type, here a vector, a rotation and a float.
                w.WriteVarUInt(3);
                w.WriteValue(Vector3.UnitY);
                w.WriteValue(Quaternion.Identity);
                w.WriteValue(0.5f);
            },
            (body, limits, into) =>
            {
                if (!StreamRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.TimeSync"] = new(
            w => new TimeSyncRequest(1234.5678).Write(w),
            w => Op(w, ClientOp.TimeSync).WriteDouble(1234.5678),
            (body, limits, into) =>
            {
                // The sample has no exact binary form, yet it must return bit for bit, because the
                // comparison is between bytes and not within a tolerance.
                if (!TimeSyncRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.FindFriends"] = new(
            w => new FindFriendsRequest(["ann", "", "bob"]).Write(w),
            w => Op(w, ClientOp.FindFriends).WriteStringArray(["ann", "", "bob"]),
            (body, limits, into) =>
            {
                // An empty name sits between two others and has to keep its place, or the names
                // after it would move up.
                if (!FindFriendsRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ClientOp.KickPlayer"] = new(
            w => new KickPlayerRequest(7).Write(w),
            w => Op(w, ClientOp.KickPlayer).WriteVarInt(7),
            (body, limits, into) =>
            {
                // A small number fills the body with one byte, 7 being written as 14, so the only
                // shorter body is the empty one.
                if (!KickPlayerRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.JoinedLobby"] = BodilessNotice(ServerOp.JoinedLobby),
        ["ServerOp.LeftRoom"] = BodilessNotice(ServerOp.LeftRoom),
        ["ServerOp.Welcome"] = new(
            w => new WelcomeNotice("eu", "user-1", 12.5).Write(w),
            w =>
            {
                // Region, then user id, then a double; the two strings differ, so an exchange of
                // the first two fields would be seen.
                Op(w, ServerOp.Welcome).WriteString("eu");
                w.WriteString("user-1");
                w.WriteDouble(12.5);
            },
            (body, limits, into) =>
            {
                if (!WelcomeNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.TimeSync"] = new(
            w => new TimeSyncNotice(1.25, 99.5).Write(w),
            w =>
            {
                // The request of the same name carries one double and this notice two, with
                // different values so that their order counts.
                Op(w, ServerOp.TimeSync).WriteDouble(1.25);
                w.WriteDouble(99.5);
            },
            (body, limits, into) =>
            {
                if (!TimeSyncNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.OperationFailed"] = new(
            w => new OperationFailedNotice(ClientOp.JoinRoom, ErrorCode.RoomFull, "room 'arena' is full").Write(w),
            w =>
            {
                // The failed operation is a ClientOp inside a server message, sent as a plain
                // byte, while the error code is a signed varint.
                Op(w, ServerOp.OperationFailed).WriteByte((byte)ClientOp.JoinRoom);
                w.WriteVarInt((int)ErrorCode.RoomFull);
                w.WriteString("room 'arena' is full");
            },
            (body, limits, into) =>
            {
                if (!OperationFailedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.PlayerLeft"] = new(
            w => new ActorNotice(ServerOp.PlayerLeft, 3).Write(w),
            w =>
            {
                Op(w, ServerOp.PlayerLeft).WriteVarInt(3);
            },
            (body, limits, into) =>
            {
                // One type serves several operations with the same body, so the caller must say
                // which one it is reading; the body itself no longer holds the operation byte.
                if (!ActorNotice.TryRead(ServerOp.PlayerLeft, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.MasterChanged"] = new(
            w => new ActorNotice(ServerOp.MasterChanged, 2).Write(w),
            w =>
            {
                Op(w, ServerOp.MasterChanged).WriteVarInt(2);
            },
            (body, limits, into) =>
            {
                // Read with the other operation of the shared type. The rewritten operation byte
                // is dropped by ReadBack, so it is the first byte of the written sample that shows
                // the right one.
                if (!ActorNotice.TryRead(ServerOp.MasterChanged, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.RoomPropertiesChanged"] = new(
            w => new PropertiesChangedNotice(ServerOp.RoomPropertiesChanged, 2, new WireTable(Table)).Write(w),
            w =>
            {
                // The number stands before the table, and the player notice below has the same
                // layout under another operation byte.
                Op(w, ServerOp.RoomPropertiesChanged).WriteVarInt(2);
                w.WriteTable(Table);
            },
            (body, limits, into) =>
            {
                if (!PropertiesChangedNotice.TryRead(ServerOp.RoomPropertiesChanged, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.PlayerPropertiesChanged"] = new(
            w => new PropertiesChangedNotice(ServerOp.PlayerPropertiesChanged, 4, new WireTable(Expected)).Write(w),
            w =>
            {
                Op(w, ServerOp.PlayerPropertiesChanged).WriteVarInt(4);
                w.WriteTable(Expected);
            },
            (body, limits, into) =>
            {
                // Uses the smaller table and another number than the room notice, which tries the
                // shared reader on a second body.
                if (!PropertiesChangedNotice.TryRead(ServerOp.PlayerPropertiesChanged, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.RoomStateChanged"] = new(
            w => new RoomStateChangedNotice(true, false, 12).Write(w),
            w =>
            {
                // No mask of fields comes first, unlike the request to set the state: the notice
                // gives all three values in full.
                Op(w, ServerOp.RoomStateChanged).WriteBool(true);
                w.WriteBool(false);
                w.WriteByte(12);
            },
            (body, limits, into) =>
            {
                if (!RoomStateChangedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.NicknameChanged"] = new(
            w => new NicknameChangedNotice(5, "Zoë").Write(w),
            w =>
            {
                // The name is not plain ASCII, as in the request, and here follows a number.
                Op(w, ServerOp.NicknameChanged).WriteVarInt(5);
                w.WriteString("Zoë");
            },
            (body, limits, into) =>
            {
                if (!NicknameChangedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.Rpc"] = new(
            w => new RpcNotice(3, 41.5, 1001, "SyncDamage", new WireValueList(Arguments)).Write(w),
            w =>
            {
                // The notice does not repeat the request's layout: a number and a double come
                // first, and the target fields of the request are absent.
                Op(w, ServerOp.Rpc).WriteVarInt(3);
                w.WriteDouble(41.5);
                w.WriteVarInt(1001);
                w.WriteString("SyncDamage");
                w.WriteVarUInt((uint)Arguments.Length);
                foreach (var value in Arguments) w.WriteValue(value);
            },
            (body, limits, into) =>
            {
                if (!RpcNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.Event"] = new(
            w => new EventNotice(3, 106, new WireValue(Table)).Write(w),
            w =>
            {
                Op(w, ServerOp.Event).WriteVarInt(3);
                w.WriteByte(106);
                // Written as a value, so the table carries a type tag; WriteTable is used where
                // the layout already fixes the type.
                w.WriteValue(Table);
            },
            (body, limits, into) =>
            {
                if (!EventNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.Instantiated"] = new(
            w => new InstantiatedNotice(2001, 3, 2, 7.5, "Bot", new Vector3(1, -2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new WireValue(Arguments)).Write(w),
            w =>
            {
                // The three integers 2001, 3 and 2 are all different, so a wrong order is visible.
                // From the name onwards the fields are those of the request.
                Op(w, ServerOp.Instantiated).WriteVarInt(2001);
                w.WriteVarInt(3);
                w.WriteVarInt(2);
                w.WriteDouble(7.5);
                w.WriteString("Bot");
                w.WriteVector3(new Vector3(1, -2, 3));
                w.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
                w.WriteValue(Arguments);
            },
            (body, limits, into) =>
            {
                if (!InstantiatedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.Destroyed"] = new(
            w => new DestroyedNotice(2001).Write(w),
            w =>
            {
                // The body equals that of the client's Destroy request; only the operation byte
                // can tell them apart, and it belongs to another enum.
                Op(w, ServerOp.Destroyed).WriteVarInt(2001);
            },
            (body, limits, into) =>
            {
                if (!DestroyedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.OwnerChanged"] = new(
            w => new OwnerChangedNotice(2001, 1).Write(w),
            w =>
            {
                // Both fields are signed varints, so only their differing values, 2001 and 1,
                // reveal an exchange.
                Op(w, ServerOp.OwnerChanged).WriteVarInt(2001);
                w.WriteVarInt(1);
            },
            (body, limits, into) =>
            {
                if (!OwnerChangedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.Stream"] = new(
            w => new StreamNotice(2001, 3, new WireValueList([Vector3.UnitY, Quaternion.Identity, 0.5f])).Write(w),
            w =>
            {
                Op(w, ServerOp.Stream).WriteVarInt(2001);
                // Two threes follow each other but differ on the wire: this signed one is the byte
                // 6 and the unsigned count after it is the byte 3.
                w.WriteVarInt(3);
                w.WriteVarUInt(3);
                w.WriteValue(Vector3.UnitY);
                w.WriteValue(Quaternion.Identity);
                w.WriteValue(0.5f);
            },
            (body, limits, into) =>
            {
                if (!StreamNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.FriendList"] = new(
            w =>
                new FriendListNotice([new FriendInfo("ann", true, "arena"), new FriendInfo("bob", false, "")]).Write(w),
            w =>
            {
                // The count is followed by three fields for each friend, without any separator. A
                // friend who is offline still has a room field, an empty string, so the entries
                // keep the same shape.
                Op(w, ServerOp.FriendList).WriteVarUInt(2);
                w.WriteString("ann");
                w.WriteBool(true);
                w.WriteString("arena");
                w.WriteString("bob");
                w.WriteBool(false);
                w.WriteString("");
            },
            (body, limits, into) =>
            {
                if (!FriendListNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.PlayerEntered"] = new(
            w => new PlayerEnteredNotice(new PlayerEntry(4, "Dan", "", new WireTable(Table))).Write(w),
            w =>
            {
                // One player entry without a count. The joined-room notice repeats these four
                // fields for each of its players.
                Op(w, ServerOp.PlayerEntered).WriteVarInt(4);
                w.WriteString("Dan");
                w.WriteString("");
                w.WriteTable(Table);
            },
            (body, limits, into) =>
            {
                if (!PlayerEnteredNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ServerOp.JoinedRoom"] = new(
            w =>
            {
                // The header only announces two entries; the caller must then write exactly that
                // many. One fewer leaves the body short and one more leaves trailing bytes, and
                // both are refused.
                new JoinedRoomNotice("arena", 10, true, false, true, ["Team"], 1000.25, 2, 1, new WireTable(Expected)).Write(w, 2);
                new PlayerEntry(1, "Ann", "", new WireTable(Table)).Write(w);
                new PlayerEntry(2, "Bob", "user-2", default(WireTable)).Write(w);
            },
            w =>
            {
                Op(w, ServerOp.JoinedRoom).WriteString("arena");
                w.WriteByte(10);
                w.WriteBool(true);
                w.WriteBool(false);
                w.WriteBool(true);
                w.WriteStringArray(["Team"]);
                w.WriteDouble(1000.25);
                // The integers 2 and 1 are written next to each other, and the differing values
                // fix their order.
                w.WriteVarInt(2);
                w.WriteVarInt(1);
                w.WriteTable(Expected);
                w.WriteVarUInt(2);
                w.WriteVarInt(1);
                w.WriteString("Ann");
                w.WriteString("");
                w.WriteTable(Table);
                w.WriteVarInt(2);
                w.WriteString("Bob");
                w.WriteString("user-2");
                // The second player has a default table, which must still be written as a null
                // table to complete the entry.
                w.WriteTable(null);
            },
            (body, limits, into) =>
            {
                if (!JoinedRoomNotice.TryRead(body, limits, out var m)) return false;
                // The count goes out with the header, so it has to be taken from the list that the
                // loop below writes.
                m.Write(into, m.Players.Count);
                foreach (var player in m.Players) player.Write(into);
                return true;
            }),
        ["ServerOp.RoomList"] = new(
            w =>
            {
                // Follows the pattern of the joined room: a header with a count, then that many
                // entries written by the caller.
                new RoomListNotice(false, 120, 14).Write(w, 2);
                new RoomListEntry("arena", 3, 10, true, false, new WireTable(Expected)).Write(w);
                RoomListEntry.Removal("old").Write(w);
            },
            w =>
            {
                Op(w, ServerOp.RoomList).WriteBool(false);
                w.WriteVarInt(120);
                w.WriteVarInt(14);
                w.WriteVarUInt(2);
                w.WriteString("arena");
                // False here means that the details of the room follow. For a removal the flag is
                // true and the entry ends with it.
                w.WriteBool(false);
                w.WriteVarInt(3);
                w.WriteByte(10);
                w.WriteBool(true);
                w.WriteBool(false);
                w.WriteTable(Expected);
                w.WriteString("old");
                // The removal is just a name and this flag; a reader that expected the details as
                // well would run past the end.
                w.WriteBool(true);
            },
            (body, limits, into) =>
            {
                if (!RoomListNotice.TryRead(body, limits, out var m)) return false;
                // Rewriting takes both kinds of entry through the same Write, so an entry read as
                // a removal must be written as one again.
                m.Write(into, m.Rooms.Count);
                foreach (var row in m.Rooms) row.Write(into);
                return true;
            }),
        ["ChatClientOp.Subscribe"] = new(
            w => new ChatSubscribeRequest(["general", "eu"], 20).Write(w),
            w =>
            {
                // The names are one string array, so their count is part of it; the integer after
                // it is a separate field.
                Op(w, ChatClientOp.Subscribe).WriteStringArray(["general", "eu"]);
                w.WriteVarInt(20);
            },
            (body, limits, into) =>
            {
                if (!ChatSubscribeRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatClientOp.Unsubscribe"] = new(
            w => new ChatNamesMessage(ChatClientOp.Unsubscribe, ["ann", "bob"]).Write(w),
            w =>
            {
                Op(w, ChatClientOp.Unsubscribe).WriteStringArray(["ann", "bob"]);
            },
            (body, limits, into) =>
            {
                // This type carries a list of names for operations of both the chat client and the
                // chat server. They belong to different enums, which is why the operation is
                // passed as a byte.
                if (!ChatNamesMessage.TryRead((byte)ChatClientOp.Unsubscribe, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatClientOp.AddFriends"] = new(
            w => new ChatNamesMessage(ChatClientOp.AddFriends, ["ann", "bob"]).Write(w),
            w =>
            {
                Op(w, ChatClientOp.AddFriends).WriteStringArray(["ann", "bob"]);
            },
            (body, limits, into) =>
            {
                // The body is the same as in the Unsubscribe case, so the operation passed in is
                // what tells this message from that one.
                if (!ChatNamesMessage.TryRead((byte)ChatClientOp.AddFriends, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatClientOp.RemoveFriends"] = new(
            w => new ChatNamesMessage(ChatClientOp.RemoveFriends, ["ann", "bob"]).Write(w),
            w =>
            {
                Op(w, ChatClientOp.RemoveFriends).WriteStringArray(["ann", "bob"]);
            },
            (body, limits, into) =>
            {
                // Must name the operation of this case; a copy of the case above with the old
                // operation would state the wrong message.
                if (!ChatNamesMessage.TryRead((byte)ChatClientOp.RemoveFriends, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatClientOp.Publish"] = new(
            w => new ChatPublishRequest(ChatClientOp.Publish, "general", new WireValue(Arguments)).Write(w),
            w =>
            {
                Op(w, ChatClientOp.Publish).WriteString("general");
                // The message is one value of any supported type, here an array with a nested
                // table, not just a string.
                w.WriteValue(Arguments);
            },
            (body, limits, into) =>
            {
                if (!ChatPublishRequest.TryRead(ChatClientOp.Publish, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatClientOp.PrivateMessage"] = new(
            w => new ChatPublishRequest(ChatClientOp.PrivateMessage, "general", new WireValue(Arguments)).Write(w),
            w =>
            {
                Op(w, ChatClientOp.PrivateMessage).WriteString("general");
                w.WriteValue(Arguments);
            },
            (body, limits, into) =>
            {
                // Shares its type with Publish, and the operation is passed in since both have a
                // name followed by a value.
                if (!ChatPublishRequest.TryRead(ChatClientOp.PrivateMessage, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatClientOp.SetStatus"] = new(
            w => new ChatStatusRequest(ChatUserStatus.Playing, true, new WireValue("in a match")).Write(w),
            w =>
            {
                // The status is an integer constant and needs no cast, unlike the enum members
                // written as bytes elsewhere.
                Op(w, ChatClientOp.SetStatus).WriteVarInt(ChatUserStatus.Playing);
                w.WriteBool(true);
                w.WriteValue("in a match");
            },
            (body, limits, into) =>
            {
                if (!ChatStatusRequest.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.Welcome"] = new(
            w => new ChatWelcomeNotice("user-1").Write(w),
            w =>
            {
                Op(w, ChatServerOp.Welcome).WriteString("user-1");
            },
            (body, limits, into) =>
            {
                // The body is one string, so the cuts of the shortening test fall on its length or
                // inside its text.
                if (!ChatWelcomeNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.Subscribed"] = new(
            w => new ChatSubscribedNotice(["general", "bad:name"], [true, false]).Write(w),
            w =>
            {
                // The notice is given as two parallel arrays, but the layout interleaves them: a
                // single count, then each name with its own result. The arrays must therefore have
                // the same length.
                Op(w, ChatServerOp.Subscribed).WriteVarUInt(2);
                w.WriteString("general");
                w.WriteBool(true);
                w.WriteString("bad:name");
                w.WriteBool(false);
            },
            (body, limits, into) =>
            {
                if (!ChatSubscribedNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.Unsubscribed"] = new(
            w => new ChatNamesMessage(ChatServerOp.Unsubscribed, ["general"]).Write(w),
            w =>
            {
                Op(w, ChatServerOp.Unsubscribed).WriteStringArray(["general"]);
            },
            (body, limits, into) =>
            {
                // Here the byte comes from the server's enum, while the same message type is used
                // for the client's Unsubscribe.
                if (!ChatNamesMessage.TryRead((byte)ChatServerOp.Unsubscribed, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.Undelivered"] = new(
            w => new ChatNamesMessage(ChatServerOp.Undelivered, ["bob"]).Write(w),
            w =>
            {
                Op(w, ChatServerOp.Undelivered).WriteStringArray(["bob"]);
            },
            (body, limits, into) =>
            {
                // A single name is still sent as an array with its count, so the reader needs no
                // special case for one.
                if (!ChatNamesMessage.TryRead((byte)ChatServerOp.Undelivered, body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.PrivateMessage"] = new(
            w => new ChatPrivateNotice("ann", "bob", new WireValue("hi")).Write(w),
            w =>
            {
                // Two names and then the message; the names differ, so writing them in the wrong
                // order would be noticed.
                Op(w, ChatServerOp.PrivateMessage).WriteString("ann");
                w.WriteString("bob");
                w.WriteValue("hi");
            },
            (body, limits, into) =>
            {
                if (!ChatPrivateNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.StatusUpdate"] = new(
            w => new ChatStatusNotice("ann", ChatUserStatus.Away, new WireValue(null)).Write(w),
            w =>
            {
                Op(w, ChatServerOp.StatusUpdate).WriteString("ann");
                w.WriteVarInt(ChatUserStatus.Away);
                // A null message is still written as a value, so the body does not simply end
                // after the status.
                w.WriteValue(null);
            },
            (body, limits, into) =>
            {
                if (!ChatStatusNotice.TryRead(body, limits, out var m)) return false;
                m.Write(into);
                return true;
            }),
        ["ChatServerOp.Messages"] = new(
            w =>
            {
                // The channel and the count are written first and the lines separately, so the
                // number given here must match the lines that follow.
                new ChatMessagesNotice("general").Write(w, 2);
                new ChatLine("ann", new WireValue("hello")).Write(w);
                new ChatLine("bob", new WireValue(Table)).Write(w);
            },
            w =>
            {
                Op(w, ChatServerOp.Messages).WriteString("general");
                w.WriteVarUInt(2);
                w.WriteString("ann");
                w.WriteValue("hello");
                w.WriteString("bob");
                w.WriteValue(Table);
            },
            (body, limits, into) =>
            {
                if (!ChatMessagesNotice.TryRead(body, limits, out var m)) return false;
                // The number of lines that were read is written again with the header, before the
                // lines themselves.
                m.Write(into, m.Lines.Count);
                foreach (var line in m.Lines) line.Write(into);
                return true;
            }),
    };

    /// <summary>
    /// Builds the case for a request that consists of its operation byte alone. The reader takes no
    /// operation and no limits, so the rewrite uses the operation captured here. With an empty body
    /// the shortening test has nothing to cut, and the trailing byte is its only check.
    /// </summary>
    private static Case Bodiless(ClientOp op) => new(
        w => new BodilessRequest(op).Write(w),
        w => Op(w, op),
        (body, _, into) =>
        {
            if (!BodilessRequest.TryRead(body)) return false;
            new BodilessRequest(op).Write(into);
            return true;
        });

    private static Case BodilessNotice(ServerOp op) => new(
        w => new BodilessNotice(op).Write(w),
        w => Op(w, op),
        (body, _, into) =>
        {
            // The full name is needed because the method of the same name in this class would
            // otherwise be found first in this expression.
            if (!VORN.Net.Protocol.BodilessNotice.TryRead(body)) return false;
            new BodilessNotice(op).Write(into);
            return true;
        });

    /// <summary>
    /// Convert.ToByte throws if a member does not fit into a byte, so a too large operation fails
    /// instead of being cut down.
    /// </summary>
    private static WireWriter Op<TOp>(WireWriter writer, TOp op) where TOp : Enum
    {
        writer.WriteByte(Convert.ToByte(op, System.Globalization.CultureInfo.InvariantCulture));
        return writer;
    }

    /// <summary>
    /// Only names go into the rows; a Case holds delegates, and each theory looks it up again by
    /// its key.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Fact]
    public void EveryOperationOfEitherSideHasACase()
    {
        // The server never sends LeftLobby: leaving the lobby is not answered.
        var operations = Enum.GetNames<ClientOp>().Select(op => $"ClientOp.{op}")
            .Concat(Enum.GetNames<ServerOp>().Where(op =>
                op != nameof(ServerOp.LeftLobby)).Select(op => $"ServerOp.{op}"))
            .Concat(Enum.GetNames<ChatClientOp>().Select(op => $"ChatClientOp.{op}"))
            .Concat(Enum.GetNames<ChatServerOp>().Select(op => $"ChatServerOp.{op}"));
        // Both sides are sorted, as the dictionary and the enums need not agree on order. The
        // comparison fails for an operation without a case and also for a case whose operation is
        // gone.
        Assert.Equal(operations.Order(), Cases.Keys.Order());
    }

    private static byte[] Written(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        return writer.ToArray();
    }

    /// <summary>The body after the operation byte read back, or null when the reader refused it.</summary>
    private static byte[]? ReadBack(Case c, ReadOnlySpan<byte> body)
    {
        var into = new WireWriter();
        if (!c.Reread(body, WireLimits.Default, into)) return null;
        // Drops the operation byte, so the result can be compared with a body directly and passed
        // in as one again.
        return into.WrittenSpan[1..].ToArray();
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AMessageIsWrittenInTheLayoutOfTheProtocolAndReadsBackToTheSameBytes(string name)
    {
        var c = Cases[name];
        byte[] message = Written(c.Write);
        // Checked against the hand-written layout first: a writer and reader that were changed in
        // the same way would still agree with each other.
        Assert.Equal(Written(c.Layout), message);
        // The part before the dot selects the enum, because the same byte can stand for different
        // operations in different enums. A byte without a member prints as a number and so fails
        // to match the name.
        string op = name[..name.IndexOf('.', StringComparison.Ordinal)] switch
        {
            nameof(ClientOp) => $"ClientOp.{(ClientOp)message[0]}",
            nameof(ServerOp) => $"ServerOp.{(ServerOp)message[0]}",
            nameof(ChatClientOp) => $"ChatClientOp.{(ChatClientOp)message[0]}",
            _ => $"ChatServerOp.{(ChatServerOp)message[0]}",
        };
        Assert.Equal(name, op);
        Assert.Equal(message[1..], ReadBack(c, message.AsSpan(1)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AMessageCutShortOrCarryingTrailingBytesIsRefused(string name)
    {
        var c = Cases[name];
        byte[] body = Written(c.Write)[1..];
        // Each shorter body must be refused, including the empty one, and the message says how
        // many bytes were enough to be accepted.
        for (int length = 0; length < body.Length; length++)
            Assert.True(ReadBack(c, body.AsSpan(0, length)) is null, $"the first {length} of {body.Length} bytes were accepted");
        // One added zero byte is enough to show that the reader checks that it has used up the
        // body.
        Assert.Null(ReadBack(c, [.. body, 0]));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void RandomAndDamagedMessagesAreRefusedAsAValueOrReadAsAStableMessage(string name)
    {
        var c = Cases[name];
        byte[] body = Written(c.Write)[1..];
        // .NET varies string hash codes between processes, so each run tries other damage, while
        // different messages in a run get seeds of their own.
        var random = new Random(name.GetHashCode(StringComparison.Ordinal));
        int accepted = 0;
        for (int round = 0; round < 3000; round++)
        {
            // The remainder takes the four kinds of damage in turn, which gives 750 rounds to
            // each.
            byte[] input = Damage(body, random, round % 4);
            // Whatever was accepted must be a message in its own right: read again, it gives the same bytes.
            if (ReadBack(c, input) is not { } read) continue;
            accepted++;
            // The first result need not equal the damaged input, since one number can have several
            // encodings. Once rewritten, though, the bytes must no longer change.
            Assert.Equal(read, ReadBack(c, read));
        }
        // Guards against a reader that accepts anything, which the stability check alone might let
        // through.
        Assert.True(accepted < 3000, "every damaged body was accepted");
    }

    private static byte[] Damage(byte[] body, Random random, int kind)
    {
        switch (kind)
        {
            case 0:
            {
                var noise = new byte[random.Next(0, 80)];
                random.NextBytes(noise);
                return noise;
            }
            // An empty body has no byte to change, so it falls through to the default branch,
            // which then returns it empty.
            case 1 when body.Length > 0:
            {
                var flipped = (byte[])body.Clone();
                for (int i = random.Next(1, 4); i > 0; i--) flipped[random.Next(flipped.Length)] = (byte)random.Next(256);
                return flipped;
            }
            case 2:
            {
                // A huge count or length where a field was.
                int at = random.Next(0, body.Length + 1);
                // The five bytes are a varint of 2147483647: four times seven set bits, then three
                // more. They are inserted, not written over others, so later fields move back, and
                // the place may also be the very end.
                return [.. body[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. body[at..]];
            }
            default:
                // The length may reach the whole body, so some rounds return it undamaged and are
                // expected to be accepted.
                return body[..random.Next(0, body.Length + 1)];
        }
    }

    [Fact]
    public void ValuesReadFromTheWireDecodeToWhatTheSenderGave()
    {
        // One writer serves all the messages here. Each is read from the start of the span, so
        // this relies on a message's Write beginning anew, whereas the player entry below is added
        // to its header.
        var writer = new WireWriter();
        new RpcRequest(5, "Fire", RpcTarget.All, 0, new WireValueList(Arguments)).Write(writer);
        Assert.True(RpcRequest.TryRead(writer.WrittenSpan[1..], WireLimits.Default, out var rpc));
        // Each message is decoded before the writer is used again, because it was read from the
        // writer's own span.
        Assert.Equal(Arguments, rpc.Arguments.Decode(WireLimits.Default));

        new SetRoomPropertiesRequest(Table, Expected).Write(writer);
        Assert.True(SetRoomPropertiesRequest.TryRead(writer.WrittenSpan[1..], WireLimits.Default, out var properties));
        // The two tables are decoded and compared separately, which would show changes and
        // expected values in each other's place.
        Assert.Equal(Table, properties.Changes.Decode(WireLimits.Default));
        Assert.Equal(Expected, properties.Expected.Decode(WireLimits.Default));

        new InstantiateRequest(2001, "Bot", Vector3.One, Quaternion.Identity, new WireValue(Table)).Write(writer);
        Assert.True(InstantiateRequest.TryRead(writer.WrittenSpan[1..], WireLimits.Default, out var instantiate));
        Assert.Equal(Table, instantiate.Data.Decode(WireLimits.Default));

        // Announces one player, whose entry must follow before the message is complete and can be
        // read.
        new JoinedRoomNotice("arena", 10, true, true, false, [], 0, 1, 1, new WireTable(Expected)).Write(writer, 1);
        new PlayerEntry(1, "Ann", "", new WireTable(Table)).Write(writer);
        Assert.True(JoinedRoomNotice.TryRead(writer.WrittenSpan[1..], WireLimits.Default, out var joined));
        Assert.Equal(Expected, joined.Properties.Decode(WireLimits.Default));
        var players = new List<(int, string)>();
        foreach (var player in joined.Players)
        {
            players.Add((player.Actor, player.Nickname));
            Assert.Equal(Table, player.Properties.Decode(WireLimits.Default));
        }
        // The loop would pass with no players at all, so the collected list proves that exactly
        // one was read, with its number and name.
        Assert.Equal([(1, "Ann")], players);
    }
}

using VORN.Net.Protocol;

namespace VORN.Net.Server;

/// <summary>
/// Checks and carries out what a player asks inside its room: properties (own player only; open, visible and the
/// player limit by the master only), RPCs, raised events, networked objects and their streams, and kicks.
/// The sender of everything relayed is stamped by the server, never taken from the message.
/// </summary>
internal sealed class RoomRequestHandler(RoomServerOptions options, ServerClock clock, WireWriter writer)
{
    private const int MaxMethodNameLength = 64;
    private const int ViewsPerActor = ViewIds.FirstInstantiated;

    public bool Handle(ServerSession session, ServerRoom room, ClientOp op, ref WireReader reader, Delivery delivery) => op switch
    {
        ClientOp.SetRoomProperties => SetRoomProperties(session, room, ref reader),
        ClientOp.SetPlayerProperties => SetPlayerProperties(session, room, ref reader),
        ClientOp.SetRoomState => SetRoomState(session, room, ref reader),
        ClientOp.Rpc => Rpc(session, room, ref reader),
        ClientOp.RaiseEvent => RaiseEvent(session, room, ref reader),
        ClientOp.Instantiate => Instantiate(session, room, ref reader),
        ClientOp.Destroy => Destroy(session, room, ref reader),
        ClientOp.Stream => Stream(session, room, ref reader, delivery),
        ClientOp.KickPlayer => Kick(session, room, ref reader),
        _ => false,
    };

    private bool Refuse(ServerSession session, ClientOp op, ErrorCode code, string message)
    {
        OperationRefusal.Send(session, writer, op, code, message);
        return true;
    }

    private static PropertyChange? ReadExpected(ref WireReader reader) =>
        reader.ReadBool() ? PropertyChange.Read(ref reader) : null;

    private bool SetRoomProperties(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        var change = PropertyChange.Read(ref reader);
        var expected = ReadExpected(ref reader);
        reader.ExpectEnd();
        const ClientOp op = ClientOp.SetRoomProperties;
        if (expected is not null && !room.Properties.Matches(expected))
            return Refuse(session, op, ErrorCode.PropertiesChanged, "room properties changed since they were read");
        if (!room.Properties.Fits(change)) return Refuse(session, op, ErrorCode.LimitExceeded, "room properties are too large");
        room.Properties.Apply(change);
        if (change.Touches(room.LobbyKeys)) room.ListingChanged = true;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.RoomPropertiesChanged);
        writer.WriteVarInt(session.ActorNumber);
        change.Write(writer);
        room.Broadcast(writer);
        return true;
    }

    private bool SetPlayerProperties(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        int actor = reader.ReadVarInt();
        var change = PropertyChange.Read(ref reader);
        var expected = ReadExpected(ref reader);
        reader.ExpectEnd();
        const ClientOp op = ClientOp.SetPlayerProperties;
        if (actor != session.ActorNumber) return Refuse(session, op, ErrorCode.NotAllowed, "a player's properties are written only by that player");
        if (expected is not null && !session.Properties.Matches(expected))
            return Refuse(session, op, ErrorCode.PropertiesChanged, "player properties changed since they were read");
        if (!session.Properties.Fits(change)) return Refuse(session, op, ErrorCode.LimitExceeded, "player properties are too large");
        session.Properties.Apply(change);

        writer.Clear();
        writer.WriteByte((byte)ServerOp.PlayerPropertiesChanged);
        writer.WriteVarInt(actor);
        change.Write(writer);
        room.Broadcast(writer);
        return true;
    }

    [Flags]
    private enum StateFields : byte { Open = 1, Visible = 2, MaxPlayers = 4 }

    private bool SetRoomState(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        var fields = (StateFields)reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        byte maxPlayers = reader.ReadByte();
        reader.ExpectEnd();
        if (session.ActorNumber != room.MasterActor)
            return Refuse(session, ClientOp.SetRoomState, ErrorCode.NotAllowed, "only the master client changes open, visible and the player limit");
        if (fields.HasFlag(StateFields.Open)) room.IsOpen = open;
        if (fields.HasFlag(StateFields.Visible)) room.IsVisible = visible;
        if (fields.HasFlag(StateFields.MaxPlayers)) room.MaxPlayers = maxPlayers;
        room.ListingChanged = true;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.RoomStateChanged);
        writer.WriteBool(room.IsOpen);
        writer.WriteBool(room.IsVisible);
        writer.WriteByte(room.MaxPlayers);
        room.Broadcast(writer);
        return true;
    }

    /// <summary>An argument list: a count and that many values, validated and kept in wire form.</summary>
    private static ReadOnlySpan<byte> ReadArguments(ref WireReader reader)
    {
        int start = reader.Position;
        int count = reader.ReadCount(1);
        for (int i = 0; i < count; i++) reader.SkipValue();
        return reader.SliceFrom(start);
    }

    private static bool ViewExists(ServerRoom room, int viewId) => ViewIds.IsSceneView(viewId) || room.FindObject(viewId) is not null;

    private bool Rpc(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        int viewId = reader.ReadVarInt();
        string method = reader.ReadString();
        var target = (RpcTarget)reader.ReadByte();
        int targetActor = reader.ReadVarInt();
        var arguments = ReadArguments(ref reader);
        reader.ExpectEnd();
        if (!Enum.IsDefined(target) || method.Length == 0 || method.Length > MaxMethodNameLength) return false;
        // A call on an object destroyed a moment ago is a race, not an offence.
        if (!ViewExists(room, viewId)) return true;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.Rpc);
        writer.WriteVarInt(session.ActorNumber);
        writer.WriteDouble(room.RoomTime(clock));
        writer.WriteVarInt(viewId);
        writer.WriteString(method);
        writer.WriteRaw(arguments);

        switch (target)
        {
            case RpcTarget.All: room.Broadcast(writer); break;
            case RpcTarget.Others: room.Broadcast(writer, except: session); break;
            case RpcTarget.MasterClient: room.FindPlayer(room.MasterActor)?.Send(writer); break;
            case RpcTarget.Player: room.FindPlayer(targetActor)?.Send(writer); break;
            case RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                if (room.Cache.IsFull) return Refuse(session, ClientOp.Rpc, ErrorCode.LimitExceeded, "the room's buffer is full");
                bool others = target == RpcTarget.OthersBuffered;
                room.Cache.Add(new CacheEntry(CacheKind.BufferedRpc, session.ActorNumber, viewId, writer.ToArray(),
                    others ? Recipients.AllButSender : Recipients.All));
                room.Broadcast(writer, except: others ? session : null);
                break;
        }
        return true;
    }

    private bool RaiseEvent(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        byte code = reader.ReadByte();
        var receivers = (EventReceivers)reader.ReadByte();
        int actorCount = reader.ReadCount(1);
        var actors = new int[actorCount];
        for (int i = 0; i < actorCount; i++) actors[i] = reader.ReadVarInt();
        bool cache = reader.ReadBool();
        bool reliable = reader.ReadBool();
        int start = reader.Position;
        reader.SkipValue();
        var payload = reader.SliceFrom(start);
        reader.ExpectEnd();
        if (!Enum.IsDefined(receivers)) return false;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.Event);
        writer.WriteVarInt(session.ActorNumber);
        writer.WriteByte(code);
        writer.WriteRaw(payload);
        var delivery = reliable ? Delivery.ReliableOrdered : Delivery.Unreliable;

        bool cacheable = receivers is EventReceivers.All or EventReceivers.Others;
        if (cache && cacheable)
        {
            if (room.Cache.IsFull) return Refuse(session, ClientOp.RaiseEvent, ErrorCode.LimitExceeded, "the room's event cache is full");
            room.Cache.Add(new CacheEntry(CacheKind.CachedEvent, session.ActorNumber, 0, writer.ToArray(),
                receivers == EventReceivers.Others ? Recipients.AllButSender : Recipients.All));
        }
        switch (receivers)
        {
            case EventReceivers.All: room.Broadcast(writer, delivery: delivery); break;
            case EventReceivers.Others: room.Broadcast(writer, except: session, delivery: delivery); break;
            case EventReceivers.MasterClient: room.FindPlayer(room.MasterActor)?.Send(writer, delivery); break;
            case EventReceivers.Actors:
                foreach (int actor in actors.Distinct()) room.FindPlayer(actor)?.Send(writer, delivery);
                break;
        }
        return true;
    }

    private bool Instantiate(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        int viewId = reader.ReadVarInt();
        string template = reader.ReadString();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        int start = reader.Position;
        reader.SkipValue();
        byte[] data = reader.SliceFrom(start).ToArray();
        reader.ExpectEnd();
        const ClientOp op = ClientOp.Instantiate;
        if (template.Length == 0 || template.Length > MaxMethodNameLength) return false;
        // Each actor numbers its own objects inside its block of ids, so creators know the id at once and never collide.
        if (viewId / ViewsPerActor != session.ActorNumber || room.FindObject(viewId) is not null)
            return Refuse(session, op, ErrorCode.NotAllowed, $"view id {viewId} is not free for this player");
        if (room.ObjectCount >= options.MaxObjectsPerRoom || room.Cache.IsFull)
            return Refuse(session, op, ErrorCode.LimitExceeded, "the room holds too many objects");

        var record = new NetworkObjectRecord(viewId, session.ActorNumber, template, position, rotation, data, clock.Now);
        room.AddObject(record);
        room.WriteInstantiation(writer, record);
        room.Broadcast(writer, except: session);
        return true;
    }

    private bool Destroy(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        int viewId = reader.ReadVarInt();
        reader.ExpectEnd();
        var record = room.FindObject(viewId);
        if (record is null) return true;
        if (record.Owner != session.ActorNumber && room.MasterActor != session.ActorNumber)
            return Refuse(session, ClientOp.Destroy, ErrorCode.NotAllowed, "only the owner or the master client destroys an object");
        room.DestroyObject(viewId, writer, except: session);
        return true;
    }

    private bool Stream(ServerSession session, ServerRoom room, ref WireReader reader, Delivery delivery)
    {
        int viewId = reader.ReadVarInt();
        var values = ReadArguments(ref reader);
        reader.ExpectEnd();
        var record = room.FindObject(viewId);
        bool mayWrite = record is not null ? record.Owner == session.ActorNumber
            : ViewIds.IsSceneView(viewId) && room.MasterActor == session.ActorNumber;
        // Streams race ownership changes and destruction all the time; a stale one is dropped without complaint.
        if (!mayWrite) return true;

        writer.Clear();
        writer.WriteByte((byte)ServerOp.Stream);
        writer.WriteVarInt(viewId);
        writer.WriteVarInt(session.ActorNumber);
        writer.WriteRaw(values);
        room.Broadcast(writer, except: session, delivery: delivery == Delivery.ReliableOrdered ? delivery : Delivery.Sequenced);
        return true;
    }

    private bool Kick(ServerSession session, ServerRoom room, ref WireReader reader)
    {
        int actor = reader.ReadVarInt();
        reader.ExpectEnd();
        if (session.ActorNumber != room.MasterActor) return Refuse(session, ClientOp.KickPlayer, ErrorCode.NotAllowed, "only the master client kicks");
        var target = room.FindPlayer(actor);
        if (target is null || target == session) return Refuse(session, ClientOp.KickPlayer, ErrorCode.InvalidRequest, "no such other player");
        target.Connection.Close(DisconnectCause.Kicked);
        return true;
    }
}

/*
 * Turns one request made inside a room into state changes and relayed messages. Handle charges the
 * request's bytes, reads the body according to its op and passes it to the matching method, which
 * checks first, then changes the room or session, then writes a notice and sends it.
 * RoomService.OnMessage calls Handle with the room's lock held, so what a check has seen still
 * holds when the change is made. Refusals and quiet drops return true; false is left for requests
 * that cannot be understood. Notices and refusals share one writer, so each message must be sent
 * or stored before the next is written.
 */
using System.Diagnostics.CodeAnalysis;
using VORN.Net.Protocol;

namespace VORN.Net.Server;

/// <summary>
/// Checks and carries out what a player asks inside its room: properties (own player only; open, visible, the
/// player limit and the room's master-only keys by the master only), RPCs, raised events, networked objects and their streams, and kicks,
/// each within the room's limits on one player's rates.
/// The sender of everything relayed is stamped by the server, never taken from the message.
/// </summary>
internal sealed class RoomRequestHandler(RoomServerOptions options, ServerClock clock, WireWriter writer)
{
    /// <summary>
    /// Counted in characters. Instantiate applies the same limit to template names.
    /// </summary>
    private const int MaxMethodNameLength = 64;
    /// <summary>
    /// Size of each actor's block of view ids. Integer division by it gives the actor: if it were
    /// 100, ids 300 to 399 would belong to actor 3.
    /// </summary>
    private const int ViewsPerActor = ViewIds.FirstInstantiated;

    /// <summary>False when the request is not one of these or its body is malformed.</summary>
    public bool Handle(ServerSession session, ServerRoom room, ClientOp op, ReadOnlySpan<byte> body, Delivery delivery)
    {
        var limits = options.Limits;
        // The caller has cut off the op byte, so 1 is added back. The charge comes before parsing,
        // so malformed and later refused requests use up the allowance too. At 1000 bytes a second
        // the bucket starts with 3000; a request larger than what is left takes nothing from it
        // and counts as a strike.
        if (!session.Allowance.TrySend(body.Length + 1))
            return RefuseOverLimit(session, op, ErrorCode.RateLimited, $"a player may send {room.Limits.MaxBytesPerSecond} bytes a second in this room");
        // A body that cannot be read stops at the && and gives false without reaching its method.
        // Otherwise the method's own result is returned.
        return op switch
        {
            ClientOp.SetRoomProperties => SetRoomPropertiesRequest.TryRead(body, limits, out var request) && SetRoomProperties(session, room, request),
            ClientOp.SetPlayerProperties => SetPlayerPropertiesRequest.TryRead(body, limits, out var request) && SetPlayerProperties(session, room, request),
            ClientOp.SetRoomState => SetRoomStateRequest.TryRead(body, limits, out var request) && SetRoomState(session, room, request),
            ClientOp.Rpc => RpcRequest.TryRead(body, limits, out var request) && Rpc(session, room, request),
            ClientOp.RaiseEvent => RaiseEventRequest.TryRead(body, limits, out var request) && RaiseEvent(session, room, request),
            ClientOp.Instantiate => InstantiateRequest.TryRead(body, limits, out var request) && Instantiate(session, room, request),
            ClientOp.Destroy => DestroyRequest.TryRead(body, limits, out var request) && Destroy(session, room, request.ViewId),
            ClientOp.Stream => StreamRequest.TryRead(body, limits, out var request) && Stream(session, room, request, delivery),
            ClientOp.KickPlayer => KickPlayerRequest.TryRead(body, limits, out var request) && Kick(session, room, request.Actor),
            _ => false,
        };
    }

    /// <summary>
    /// Returns true so that callers can return it directly: the request was understood and
    /// answered, although declined.
    /// </summary>
    private bool Refuse(ServerSession session, ClientOp op, ErrorCode code, string message)
    {
        OperationRefusal.Send(session, writer, op, code, message);
        return true;
    }

    /// <summary>Refuses a request past one of the room's limits; a player that keeps asking is disconnected.</summary>
    private bool RefuseOverLimit(ServerSession session, ClientOp op, ErrorCode code, string message)
    {
        // Strike counts this refusal before comparing. With a maximum of 50, the first 50 refusals
        // are answered and the 51st closes the connection with no answer. Strikes do not fade with
        // time.
        if (session.Allowance.Strike(options.MaxRoomLimitStrikes)) session.Connection.Close(DisconnectCause.RoomLimitsExceeded);
        else Refuse(session, op, code, message);
        return true;
    }

    /// <summary>
    /// The changes and the values they depend on (null when none are given); false when a key in either is invalid or
    /// repeated.
    /// </summary>
    private bool TryReadChange(WireTable changes, bool hasExpected, WireTable expectedTable,
        [NotNullWhen(true)] out PropertyChange? change, out PropertyChange? expected)
    {
        // From gives null for a table it rejects, which must not be confused with the null that
        // stands for no expected values; hasExpected tells the two apart below.
        change = PropertyChange.From(changes, options.Limits);
        expected = hasExpected ? PropertyChange.From(expectedTable, options.Limits) : null;
        return change is not null && (!hasExpected || expected is not null);
    }

    /// <summary>
    /// Writes room properties, optionally only if the expected values still hold. The checks all
    /// come before Apply, so a refused change leaves the store as it was, with no part of it
    /// applied.
    /// </summary>
    private bool SetRoomProperties(ServerSession session, ServerRoom room, SetRoomPropertiesRequest request)
    {
        if (!TryReadChange(request.Changes, request.HasExpected, request.Expected, out var change, out var expected)) return false;
        const ClientOp op = ClientOp.SetRoomProperties;
        // One master-only key is enough to refuse the whole change, including its ordinary keys.
        if (session.ActorNumber != room.MasterActor && change.Touches(room.MasterOnlyKeys))
            return RefuseMasterOnly(session, room, change);
        // Compare and set: of two players who both read the same value and try to replace it, the
        // second finds it changed and is refused. The room's lock keeps the comparison and Apply
        // together.
        if (expected is not null && !room.Properties.Matches(expected))
            return Refuse(session, op, ErrorCode.PropertiesChanged, "room properties changed since they were read");
        if (!room.Properties.Fits(change)) return Refuse(session, op, ErrorCode.LimitExceeded, "room properties are too large");
        room.Properties.Apply(change);
        if (change.Touches(room.LobbyKeys)) room.ListingChanged = true;

        // The sender is not left out of the broadcast, so it sees its own change come back in the
        // same order as everybody else.
        new PropertiesChangedNotice(ServerOp.RoomPropertiesChanged, session.ActorNumber, new WireTable(change)).Write(writer);
        room.Broadcast(writer);
        return true;
    }

    /// <summary>
    /// The writer already shows its own change, so it is first told the values the room really holds for every key
    /// of the refused write (as written by nobody), then refused.
    /// </summary>
    private bool RefuseMasterOnly(ServerSession session, ServerRoom room, PropertyChange change)
    {
        // Takes the ordinary keys along with the master-only ones, because the whole write was
        // refused and the writer has to undo all of it. The refusal text below names just the
        // master-only keys.
        var keys = change.Entries.Select(e => e.Key).ToArray();
        new PropertiesChangedNotice(ServerOp.RoomPropertiesChanged, 0, new WireTable(room.Properties.Current(keys))).Write(writer);
        session.Send(writer);
        return Refuse(session, ClientOp.SetRoomProperties, ErrorCode.NotAllowed,
            $"only the master client writes the room keys {string.Join(", ", keys.Where(room.MasterOnlyKeys.Contains))}");
    }

    /// <summary>
    /// Same steps as SetRoomProperties, on the sender's own store. The table is read before the
    /// actor is checked, so a malformed change gives false even when it is aimed at another player.
    /// </summary>
    private bool SetPlayerProperties(ServerSession session, ServerRoom room, SetPlayerPropertiesRequest request)
    {
        if (!TryReadChange(request.Changes, request.HasExpected, request.Expected, out var change, out var expected)) return false;
        int actor = request.Actor;
        const ClientOp op = ClientOp.SetPlayerProperties;
        if (actor != session.ActorNumber) return Refuse(session, op, ErrorCode.NotAllowed, "a player's properties are written only by that player");
        if (expected is not null && !session.Properties.Matches(expected))
            return Refuse(session, op, ErrorCode.PropertiesChanged, "player properties changed since they were read");
        if (!session.Properties.Fits(change)) return Refuse(session, op, ErrorCode.LimitExceeded, "player properties are too large");
        session.Properties.Apply(change);

        new PropertiesChangedNotice(ServerOp.PlayerPropertiesChanged, actor, new WireTable(change)).Write(writer);
        room.Broadcast(writer);
        return true;
    }

    private bool SetRoomState(ServerSession session, ServerRoom room, SetRoomStateRequest request)
    {
        if (session.ActorNumber != room.MasterActor)
            return Refuse(session, ClientOp.SetRoomState, ErrorCode.NotAllowed, "only the master client changes open, visible and the player limit");
        var fields = request.Changed;
        // Just the flagged fields are taken from the request. If Open alone is flagged, the
        // request's values for the other two are ignored, and the notice below sends the room's
        // current values for all three.
        if (fields.HasFlag(SetRoomStateRequest.Fields.Open)) room.IsOpen = request.IsOpen;
        if (fields.HasFlag(SetRoomStateRequest.Fields.Visible)) room.IsVisible = request.IsVisible;
        if (fields.HasFlag(SetRoomStateRequest.Fields.MaxPlayers)) room.MaxPlayers = request.MaxPlayers;
        room.ListingChanged = true;

        new RoomStateChangedNotice(room.IsOpen, room.IsVisible, room.MaxPlayers).Write(writer);
        room.Broadcast(writer);
        return true;
    }

    /// <summary>
    /// Scene views count as existing by their id alone, without a record in the room; other ids
    /// need one.
    /// </summary>
    private static bool ViewExists(ServerRoom room, int viewId) => ViewIds.IsSceneView(viewId) || room.FindObject(viewId) is not null;

    private bool Rpc(ServerSession session, ServerRoom room, RpcRequest request)
    {
        int viewId = request.ViewId;
        string method = request.Method;
        var target = request.Target;
        // Checked before an RPC token is taken, so a malformed call costs bytes but no RPC
        // allowance.
        if (!Enum.IsDefined(target) || method.Length == 0 || method.Length > MaxMethodNameLength) return false;
        if (!session.Allowance.TryRpc())
            return RefuseOverLimit(session, ClientOp.Rpc, ErrorCode.RateLimited, $"a player may call {room.Limits.MaxRpcsPerSecond} RPCs a second in this room");
        // A call on an object destroyed a moment ago is a race, not an offence.
        if (!ViewExists(room, viewId)) return true;

        // Written once, before the target is chosen, because live receivers and the buffer get the
        // same bytes.
        new RpcNotice(session.ActorNumber, room.RoomTime(clock), viewId, method, request.Arguments).Write(writer);

        switch (target)
        {
            case RpcTarget.All: room.Broadcast(writer); break;
            case RpcTarget.Others: room.Broadcast(writer, except: session); break;
            // Without a seated master the call is dropped silently, as is a call to a player who
            // is not in the room.
            case RpcTarget.MasterClient: room.FindPlayer(room.MasterActor)?.Send(writer); break;
            case RpcTarget.Player: room.FindPlayer(request.TargetActor)?.Send(writer); break;
            case RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                // Refused before anything is sent. Delivering the call live without buffering it
                // would leave late joiners with a different room from the one the others see.
                if (room.Cache.IsFull) return Refuse(session, ClientOp.Rpc, ErrorCode.LimitExceeded, "the room's buffer is full");
                bool others = target == RpcTarget.OthersBuffered;
                // The cache keeps an array, not the writer, which is reused for later messages.
                room.Cache.Add(new CacheEntry(CacheKind.BufferedRpc, session.ActorNumber, viewId, writer.ToArray(),
                    others ? Recipients.AllButSender : Recipients.All));
                room.Broadcast(writer, except: others ? session : null);
                break;
        }
        return true;
    }

    private bool RaiseEvent(ServerSession session, ServerRoom room, RaiseEventRequest request)
    {
        var receivers = request.Receivers;
        if (!Enum.IsDefined(receivers)) return false;
        if (!session.Allowance.TryRaiseEvent())
            return RefuseOverLimit(session, ClientOp.RaiseEvent, ErrorCode.RateLimited, $"a player may raise {room.Limits.MaxEventsPerSecond} events a second in this room");

        new EventNotice(session.ActorNumber, request.Code, request.Payload).Write(writer);
        // The request's own flag sets the delivery to receivers; the way the request itself
        // arrived plays no part.
        var delivery = request.Reliable ? Delivery.ReliableOrdered : Delivery.Unreliable;

        // The cache can express only everybody or everybody but the sender, so the caching flag is
        // ignored for events sent to the master or to listed actors.
        bool cacheable = receivers is EventReceivers.All or EventReceivers.Others;
        if (request.CacheForLateJoiners && cacheable)
        {
            if (room.Cache.IsFull) return Refuse(session, ClientOp.RaiseEvent, ErrorCode.LimitExceeded, "the room's event cache is full");
            // The view id is 0 because an event belongs to no object. RoomCache.RemoveView skips
            // cached events, so destroying an object leaves them in place.
            room.Cache.Add(new CacheEntry(CacheKind.CachedEvent, session.ActorNumber, 0, writer.ToArray(),
                receivers == EventReceivers.Others ? Recipients.AllButSender : Recipients.All));
        }
        switch (receivers)
        {
            case EventReceivers.All: room.Broadcast(writer, delivery: delivery); break;
            case EventReceivers.Others: room.Broadcast(writer, except: session, delivery: delivery); break;
            case EventReceivers.MasterClient: room.FindPlayer(room.MasterActor)?.Send(writer, delivery); break;
            case EventReceivers.Actors:
                // Distinct gives an actor listed twice one copy: 2, 2, 5 sends to 2 and 5. Actors
                // not in the room are skipped.
                foreach (int actor in request.TargetActors.Distinct()) room.FindPlayer(actor)?.Send(writer, delivery);
                break;
        }
        return true;
    }

    private bool Instantiate(ServerSession session, ServerRoom room, InstantiateRequest request)
    {
        int viewId = request.ViewId;
        string template = request.Template;
        const ClientOp op = ClientOp.Instantiate;
        if (template.Length == 0 || template.Length > MaxMethodNameLength) return false;
        // Each actor numbers its own objects inside its block of ids, so creators know the id at once and never collide.
        if (viewId / ViewsPerActor != session.ActorNumber || room.FindObject(viewId) is not null)
            return Refuse(session, op, ErrorCode.NotAllowed, $"view id {viewId} is not free for this player");
        // Room-wide limits can be reached through other players' objects, so this refusal earns no
        // strike, unlike the per-player limits below. The replay list is shared with buffered RPCs
        // and cached events, so those can also use up the space.
        if (room.ObjectCount >= options.MaxObjectsPerRoom || room.Cache.IsFull)
            return Refuse(session, op, ErrorCode.LimitExceeded, "the room holds too many objects");
        if (room.ObjectsOwnedBy(session.ActorNumber) >= room.Limits.MaxObjectsPerPlayer)
            return RefuseOverLimit(session, op, ErrorCode.LimitExceeded, $"a player may have {room.Limits.MaxObjectsPerPlayer} objects in this room");
        // Comes last so that a request refused for another reason does not spend a creation token.
        if (!session.Allowance.TryInstantiate())
            return RefuseOverLimit(session, op, ErrorCode.RateLimited, $"a player may create {room.Limits.MaxInstantiationsPerSecond} objects a second in this room");

        // The record outlives the message body, so it gets its own copy of the data.
        var record = new NetworkObjectRecord(viewId, session.ActorNumber, template, request.Position, request.Rotation,
            request.Data.Encoded.ToArray(), clock.Now);
        room.AddObject(record);
        room.WriteInstantiation(writer, record);
        // The creator chose the id and needs no notice of its own object.
        room.Broadcast(writer, except: session);
        return true;
    }

    private bool Destroy(ServerSession session, ServerRoom room, int viewId)
    {
        var record = room.FindObject(viewId);
        // Two destroys can cross, for example the owner's and the master's; the second finds no
        // record and is dropped without a refusal.
        if (record is null) return true;
        if (record.Owner != session.ActorNumber && room.MasterActor != session.ActorNumber)
            return Refuse(session, ClientOp.Destroy, ErrorCode.NotAllowed, "only the owner or the master client destroys an object");
        room.DestroyObject(viewId, writer, except: session);
        return true;
    }

    private bool Stream(ServerSession session, ServerRoom room, StreamRequest request, Delivery delivery)
    {
        int viewId = request.ViewId;
        var record = room.FindObject(viewId);
        // An object with a record is written by its owner alone, not even by the master. A scene
        // view without a record is written by the master.
        bool mayWrite = record is not null ? record.Owner == session.ActorNumber
            : ViewIds.IsSceneView(viewId) && room.MasterActor == session.ActorNumber;
        // Streams race ownership changes and destruction all the time; a stale one is dropped without complaint.
        if (!mayWrite) return true;

        new StreamNotice(viewId, session.ActorNumber, request.Values).Write(writer);
        // Reliable streams stay reliable; a stream that arrived in any other way is relayed as
        // Sequenced.
        room.Broadcast(writer, except: session, delivery: delivery == Delivery.ReliableOrdered ? delivery : Delivery.Sequenced);
        return true;
    }

    private bool Kick(ServerSession session, ServerRoom room, int actor)
    {
        if (session.ActorNumber != room.MasterActor) return Refuse(session, ClientOp.KickPlayer, ErrorCode.NotAllowed, "only the master client kicks");
        var target = room.FindPlayer(actor);
        if (target is null || target == session) return Refuse(session, ClientOp.KickPlayer, ErrorCode.InvalidRequest, "no such other player");
        // Only closes the connection. The seat is given up in RoomService.OnDisconnected, which
        // needs the lobby's lock and so must take it before the room's.
        target.Connection.Close(DisconnectCause.Kicked);
        return true;
    }
}

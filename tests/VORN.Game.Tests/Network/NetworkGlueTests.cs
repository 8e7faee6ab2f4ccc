/*
 * Checks how remote calls, instantiation, transform streams and leaving a room act on scene
 * objects, then checks pose interpolation without a room. The constructor puts two clients in one
 * room and gives GameNetwork the first, so only Ann's side has scene objects. A test usually acts
 * through one client and polls with WaitFor, whose Step callback runs engine frames until the
 * effect shows in the target's call list, the view lookup, the log or Bob's recorder. GameNetwork
 * and the engine are process-wide, so the classes join the serial collection and rely on GameTest
 * to reset both.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Network;

/// <summary>
/// The game's side of a room (client "Ann", with the scene) against a bare client ("Bob") that speaks the protocol
/// directly, as another game or a modified client would.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NetworkGlueTests : GameTest
{
    /// <summary>
    /// Turns each call that gets through into a string, so one list comparison checks the method
    /// chosen, the converted arguments and the order.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// The sender passes only the state; the RpcInfo parameter is filled in on arrival and is
        /// not counted among the sent arguments.
        /// </summary>
        [NetworkRpc]
        public void RPCMatchState(MatchState state, RpcInfo info) => Calls.Add($"state:{state}:{info.Sender?.NickName}");

        [NetworkRpc]
        private void RpcCountDown(int count) => Calls.Add($"count:{count}");

        /// <summary>
        /// The nullable mark on label matters: a null there is accepted and recorded as "-", while
        /// null for the vector or the array gets the whole call refused.
        /// </summary>
        [NetworkRpc]
        public void Aim(Vector3 at, float[] weights, string? label) => Calls.Add($"aim:{at.X}:{weights.Length}:{label ?? "-"}");

        [NetworkRpc]
        public void Say(string text) => Calls.Add($"say:{text}");

        [NetworkRpc]
        public void Boom() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Public but without the attribute, so a call by this name must be refused like a name
        /// that does not exist.
        /// </summary>
        public void NotRemote(int value) => Calls.Add($"not-remote:{value}");
    }

    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly Target _target;

    /// <summary>
    /// Ann creates the room before Bob joins, which makes her the master and so the owner of scene
    /// views. GameNetwork.Use has to come here because the base constructor has just set it to
    /// null.
    /// </summary>
    public NetworkGlueTests()
    {
        _ann = _net.Create("Ann", "glue");
        _bob = _net.Join("Bob", "glue");
        _bob.AddCallbackTarget(_bobSaw);
        GameNetwork.Use(_ann);
        // Both directions need this template: Ann's own Instantiate and the copies built when Bob
        // names "Crate". The sync component is what gives the view a position and a rotation to
        // stream.
        Templates.Register("Crate", () =>
        {
            var crate = new SceneObject("Crate");
            crate.AddComponent<NetworkView>();
            crate.AddComponent<NetworkTransformSync>();
            return crate;
        });
        using (new ConstructionScope())
        {
            var manager = new SceneObject("Manager");
            // The tests address this view by the fixed number 1, so changing it here breaks every
            // call Bob sends to the manager.
            manager.AddComponent<NetworkView>().ViewId = 1;
            _target = manager.AddComponent<Target>();
        }
    }

    /// <summary>
    /// The room goes first because the base call ends with an assertion that may throw, which would
    /// leave the room undisposed.
    /// </summary>
    public override void Dispose()
    {
        _net.Dispose();
        base.Dispose();
    }

    private void Step() => Frames(1);

    [Fact]
    public void RpcsReachTheMarkedMethodWithConvertedArgumentsAndTheSender()
    {
        // The enum travels as its number, and the byte 3 below must widen to the int parameter.
        _bob.Rpc(1, "RPCMatchState", RpcTarget.All, (int)MatchState.Finishing);
        _bob.Rpc(1, "RpcCountDown", RpcTarget.Others, (byte)3);
        _bob.Rpc(1, "Aim", RpcTarget.Others, new Vector3(2, 0, 0), new[] { 1f, 2f }, null);
        _net.WaitFor(() => _target.Calls.Count == 3, "three calls", Step);
        Assert.Equal(["state:Finishing:Bob", "count:3", "aim:2:2:-"], _target.Calls);
    }

    /// <summary>
    /// Each row holds a method, its arguments and a fragment of the expected warning, which lists
    /// the argument types as they arrived. The number 42 is refused although it is an int, because
    /// it names no MatchState.
    /// </summary>
    public static TheoryData<string, object?[], string> BadCalls => new()
    {
        { "NoSuchMethod", [], "is not a method of Manager" },
        { "NotRemote", [5], "is not a method of Manager" },
        { "RpcCountDown", ["three"], "wrong arguments (String)" },
        { "RpcCountDown", [], "wrong arguments ()" },
        { "RpcCountDown", [1, 2], "wrong arguments (Int32, Int32)" },
        { "RPCMatchState", [42], "wrong arguments (Int32)" },
        { "Aim", [null, null, null], "wrong arguments (null, null, null)" },
        // No networked number is NaN or infinite, not even inside a list, and a rotation has unit length.
        { "Aim", [new Vector3(float.NaN, 0, 0), new[] { 1f }, "x"], "wrong arguments (Vector3, Single[], String)" },
        { "Aim", [Vector3.One, new[] { 1f, float.PositiveInfinity }, "x"], "wrong arguments (Vector3, Single[], String)" },
        { "Aim", [Vector3.One, new object?[] { 1f, float.NaN }, "x"], "wrong arguments (Vector3, Object[], String)" },
        { "Aim", [default(Quaternion), new[] { 1f }, "x"], "wrong arguments (Quaternion, Single[], String)" },
        // Null only where the method says a value may be missing.
        { "Say", [null], "wrong arguments (null)" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsAreLoggedAndDroppedAndTheObjectKeepsWorking(string method, object?[] arguments, string logged)
    {
        _bob.Rpc(1, method, RpcTarget.Others, arguments);
        // The good call serves as a marker: once it has arrived, the bad one sent before it has
        // been handled, so a list holding only "count:1" proves the bad one never ran.
        _bob.Rpc(1, "RpcCountDown", RpcTarget.Others, 1);
        _net.WaitFor(() => _target.Calls.Count == 1, "the good call after the bad one", Step);
        Assert.Equal(["count:1"], _target.Calls);
        Assert.True(Logged(LogLevel.Warning, logged), string.Join("\n", LogLines.Select(l => l.text)));
    }

    [Fact]
    public void AFailingMethodAndAnUnknownViewAreLoggedNotThrown()
    {
        // Undeclared, this error would fail the test in the base's Dispose. The unknown view logs
        // only a warning and needs no declaration.
        ExpectError("RPC Boom on Manager (Target) failed: System.InvalidOperationException: boom");
        _bob.Rpc(1, "Boom", RpcTarget.Others);
        _bob.Rpc(77, "RpcCountDown", RpcTarget.Others, 1);
        _bob.Rpc(1, "RpcCountDown", RpcTarget.Others, 2);
        _net.WaitFor(() => _target.Calls.Count == 1, "the call after the failures", Step);
        Assert.True(Logged(LogLevel.Error, "RPC Boom on Manager (Target) failed"));
        Assert.True(Logged(LogLevel.Warning, "RPC RpcCountDown for unknown view 77 dropped."));
    }

    [Fact]
    public void SceneViewsBelongToTheMasterAndSendEnumsAsNumbers()
    {
        var view = _target.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.True(view.IsSceneView);
        Assert.Equal(_ann.LocalPlayer.ActorNumber, view.OwnerActor);

        // RpcTarget.All includes the sender, so Ann's own target runs too, with her as the sender,
        // while Bob receives a plain int.
        Assert.True(view.RPC("RPCMatchState", RpcTarget.All, MatchState.Playing));
        _net.WaitFor(() => _target.Calls.Count == 1 && _bobSaw.Rpcs.Count == 1, "echo and relay", Step);
        Assert.Equal("state:Playing:Ann", _target.Calls[0]);
        Assert.Equal([(object?)(int)MatchState.Playing], _bobSaw.Rpcs[0].Arguments);
    }

    [Fact]
    public void InstantiatedObjectsAreBuiltOnEveryClientAndDestroyedWithTheirOwner()
    {
        var mine = NetworkObjects.Instantiate("Crate", new Vector3(1, 2, 3), Quaternion.Identity, data: 9);
        Assert.NotNull(mine);
        var myView = mine.GetComponent<NetworkView>()!;
        Assert.True(myView.IsMine);
        Assert.Equal(9, myView.InstantiationData);
        // No Step is passed, as this waits only on Bob's recorder and needs no engine frame.
        _net.WaitFor(() => _bobSaw.Instantiated.Count == 1, "Bob learns of the crate");
        Assert.Equal(("Crate", myView.ViewId, new Vector3(1, 2, 3)), (_bobSaw.Instantiated[0].Template, _bobSaw.Instantiated[0].ViewId, _bobSaw.Instantiated[0].Position));

        var theirs = _bob.Instantiate("Crate", new Vector3(5, 0, 0), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(theirs.ViewId) is not null, "Ann builds Bob's crate", Step);
        var copy = NetworkViews.Find(theirs.ViewId)!;
        Assert.False(copy.IsMine);
        Assert.Equal(_bob.LocalPlayer.ActorNumber, copy.OwnerActor);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);

        // An object without a NetworkView cannot be destroyed over the network, and the refusal is
        // a false result.
        Assert.False(NetworkObjects.Destroy(new SceneObject("plain")));
        _bob.Destroy(theirs.ViewId);
        _net.WaitFor(() => copy.IsDestroyed, "the copy goes", Step);
    }

    [Fact]
    public void AnUnknownTemplateIsRefusedHereAndNotBuiltFromTheNetwork()
    {
        ExpectError("Networked template 'Nope' is not registered");
        Assert.Null(NetworkObjects.Instantiate("Nope", Vector3.Zero, Quaternion.Identity));
        // Bob's bare client checks no templates, so it hands out a view id even for an unknown
        // name; that id must stay without a view on Ann's side.
        var foreign = _bob.Instantiate("Nope", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitFor(() => Logged(LogLevel.Warning, "unknown template 'Nope'"), "logged", Step);
        Assert.Null(NetworkViews.Find(foreign.ViewId));
    }

    [Fact]
    public void OwnersStreamTheirTransformAndCopiesFollowIt()
    {
        var mine = NetworkObjects.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!;
        // No frame runs between creation and this move, so even the first packet must carry x = 4
        // and not the spawn position.
        mine.Transform.Position = new Vector3(4, 0, 0);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _net.WaitFor(() => _bobSaw.Streams.Any(s => s.ViewId == viewId), "Bob receives the stream", Step);
        var update = _bobSaw.Streams.First(s => s.ViewId == viewId);
        Assert.Equal(new Vector3(4, 0, 0), Assert.IsType<Vector3>(update.Values[0]));
        Assert.IsType<Quaternion>(update.Values[1]);

        var theirs = _bob.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(theirs.ViewId) is not null, "copy built", Step);
        var copy = NetworkViews.Find(theirs.ViewId)!.SceneObject;
        // Repeated packets with frames between them give the copy samples to blend towards, since
        // it does not have to reach x = 10 on the first one.
        for (int i = 0; i < 10; i++)
        {
            _bob.SendStream(theirs.ViewId, [new Vector3(10, 0, 0), Quaternion.Identity]);
            _net.Settle(20, Step);
        }
        _net.WaitFor(() => Vector3.Distance(copy.Transform.Position, new Vector3(10, 0, 0)) < 0.01f, "the copy arrives", Step);
    }

    [Fact]
    public void AStreamThatDoesNotFitItsReadersIsDropped()
    {
        var theirs = _bob.Instantiate("Crate", new Vector3(1, 0, 0), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(theirs.ViewId) is not null, "copy built", Step);
        // Two values is the right count for a crate, so it is their kinds that get the packet
        // dropped.
        _bob.SendStream(theirs.ViewId, ["far away", 3]);
        _net.WaitFor(() => Logged(LogLevel.Warning, "does not fit its readers (String, Int32)"), "logged", Step);
        // Gives a wrongly accepted packet ten frames, 0.2 s of engine time, to move the copy
        // before its position is checked.
        Frames(10);
        Assert.Equal(new Vector3(1, 0, 0), NetworkViews.Find(theirs.ViewId)!.Transform.Position);
    }

    [Fact]
    public void LeavingTheRoomRemovesNetworkedCopiesButNotSceneViews()
    {
        var theirs = _bob.Instantiate("Crate", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(theirs.ViewId) is not null, "copy built", Step);
        // Bob's crate must go with the room, while view 1 belongs to the scene and stays findable.
        _ann.LeaveRoom();
        _net.WaitFor(() => NetworkViews.Find(theirs.ViewId) is null, "copy removed", Step);
        Assert.NotNull(NetworkViews.Find(1));
    }
}

[Collection(EngineCollection.Name)]
public sealed class TransformInterpolationTests : GameTest
{
    /// <summary>
    /// C# runs this initializer before the base constructor resets the engine; the tests only call
    /// the component directly and step no frames.
    /// </summary>
    private readonly NetworkTransformSync _sync = new SceneObject("copy").AddComponent<NetworkTransformSync>();

    /// <summary>
    /// At 0.05 the moment lies halfway between the samples at 0.0 and 0.1, giving x = 0.5. Times
    /// outside the samples hold the nearest end: 0.5 gives 2 and -1.0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.05, 0.5f)]
    [InlineData(0.1, 1f)]
    [InlineData(0.15, 1.5f)]
    [InlineData(0.5, 2f)]
    [InlineData(-1.0, 0f)]
    public void PosesAreBlendedBetweenTheSamplesAroundTheMoment(double time, float x)
    {
        _sync.AddSample(0.0, Vector3.Zero, Quaternion.Identity);
        _sync.AddSample(0.1, new Vector3(1, 0, 0), Quaternion.Identity);
        _sync.AddSample(0.2, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(x, _sync.SampleAt(time).Position.X, 3);
    }

    [Fact]
    public void FarJumpsSnapAndLateSamplesAreIgnored()
    {
        _sync.AddSample(0.0, Vector3.Zero, Quaternion.Identity);
        _sync.AddSample(0.1, new Vector3(100, 0, 0), Quaternion.Identity);
        _sync.AddSample(0.05, new Vector3(-5, 0, 0), Quaternion.Identity);
        // Plain blending at 0.05 would give 50, and accepting the late sample would give -5; 100
        // shows that the jump snaps to its later end and the late sample was ignored.
        Assert.Equal(100f, _sync.SampleAt(0.05).Position.X);
    }
}

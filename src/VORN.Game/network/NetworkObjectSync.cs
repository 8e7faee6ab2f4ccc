/*
 * Carries room events into the scene and this client's stream values out. GameNetwork registers
 * the instance with its client, which NetworkPump services after the frame's updates. Incoming
 * events look up their object by view id in NetworkViews; without a live view they change nothing,
 * except an instantiation, which builds the copy. OnStreamTick sends for owned views.
 */
using System.Reflection;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Net.Client;

namespace VORN.Game.Network;

/// <summary>
/// Applies what the room says about networked objects to the scene: RPCs to the marked methods of an object's
/// components, copies of objects others instantiated, their destruction and owner changes, and stream values.
/// Bad input from the network is logged and dropped.
/// </summary>
internal sealed class NetworkObjectSync : IRoomCallbacks
{
    public void OnRpc(RpcCall call)
    {
        if (NetworkViews.Find(call.ViewId) is not { } view)
        {
            Log.Warning($"RPC {call.Method} for unknown view {call.ViewId} dropped.");
            return;
        }
        var info = new RpcInfo(call.Sender, call.SenderActor, call.ServerTime);
        // Both flags span all components: if two have the method and the arguments fit only one,
        // both flags end true and nothing is logged.
        bool found = false, called = false;
        foreach (Component component in view.SceneObject.Components.ToArray())
        {
            foreach (RpcMethod method in RpcMethodTable.Find(component.GetType(), call.Method))
            {
                found = true;
                // Null means the arguments do not fit this method, so the next of that name is
                // tried; the break below limits each component to one call.
                if (RpcMethodTable.Bind(method, call.Arguments, info) is not { } arguments) continue;
                called = true;
                Invoke(component, method.Method, arguments, call.Method);
                break;
            }
        }
        if (!found) Log.Warning($"RPC {call.Method} is not a method of {view.Name}; dropped.");
        else if (!called) Log.Warning($"RPC {call.Method} on {view.Name} with wrong arguments ({RpcArguments.Describe(call.Arguments)}); dropped.");
    }

    private static void Invoke(Component component, MethodInfo method, object?[] arguments, string name)
    {
        // Reflection wraps what the method throws; catching it here lets the remaining components
        // still get the call.
        try
        {
            method.Invoke(component, arguments);
        }
        catch (TargetInvocationException exception)
        {
            Log.Error($"RPC {name} on {component} failed: {exception.InnerException}");
        }
    }

    public void OnInstantiate(NetworkObjectInfo networkObject)
    {
        // A live view with this id means the object already exists, so a repeated notice builds no
        // second copy.
        if (NetworkViews.Find(networkObject.ViewId) is not null) return;
        NetworkObjects.BuildCopy(networkObject);
    }

    public void OnDestroy(int viewId)
    {
        if (NetworkViews.Find(viewId) is { } view) SceneObject.Destroy(view.SceneObject);
    }

    public void OnOwnerChanged(NetworkObjectInfo networkObject)
    {
        // The view's OwnerActor and IsMine read Info, so replacing it switches who streams.
        if (NetworkViews.Find(networkObject.ViewId) is { } view) view.Info = networkObject;
    }

    public void OnStreamTick()
    {
        foreach (NetworkView view in NetworkViews.All)
        {
            if (!view.IsMine || !view.SceneObject.ActiveInHierarchy) continue;
            var streamed = view.GetComponents<INetworkStreamed>();
            if (streamed.Length == 0) continue;
            // One stream serves the object's components in turn, so copies must read in the same
            // order: after NetworkTransformSync's position and rotation, the next component starts
            // at the third value.
            var stream = NetworkStream.ForWriting();
            foreach (var component in streamed) component.OnNetworkStream(stream);
            if (stream.Count > 0) GameNetwork.Client?.SendStream(view.ViewId, stream.ToArray());
        }
    }

    public void OnStream(StreamUpdate update)
    {
        if (NetworkViews.Find(update.ViewId) is not { } view || view.IsMine) return;
        if (update.SenderActor != view.OwnerActor)
        {
            Log.Warning($"Stream for view {update.ViewId} from actor {update.SenderActor}, who does not own it; dropped.");
            return;
        }
        var stream = NetworkStream.ForReading(update.Values);
        foreach (var component in view.GetComponents<INetworkStreamed>())
        {
            component.OnNetworkStream(stream);
            // Later components share the read position, so they are skipped; earlier ones have
            // already taken their values.
            if (stream.IsBad)
            {
                Log.Warning($"Stream for {view.Name} does not fit its readers ({RpcArguments.Describe(update.Values)}); dropped.");
                return;
            }
        }
    }

    public void OnLeftRoom()
    {
        // Networked objects belong to the room; without it they are stale copies.
        foreach (NetworkView view in NetworkViews.All)
            if (view.Info is not null) SceneObject.Destroy(view.SceneObject);
    }
}

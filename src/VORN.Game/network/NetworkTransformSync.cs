using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Timing;

namespace VORN.Game.Network;

/// <summary>
/// Streams the owner's position and rotation; copies show them a short delay behind, interpolating between the two
/// samples around that moment so that movement looks smooth despite the stream's rate and jitter.
/// </summary>
[RequireComponent(typeof(NetworkView))]
public sealed class NetworkTransformSync : Behaviour, INetworkStreamed
{
    private readonly record struct Sample(double Time, Vector3 Position, Quaternion Rotation);

    private readonly List<Sample> _samples = [];
    private NetworkView? _view;

    /// <summary>How far behind the newest sample copies are shown; about two stream periods.</summary>
    public float InterpolationDelay = 0.1f;
    /// <summary>Samples further apart than this are not blended (a teleport or a respawn).</summary>
    public float SnapDistance = 8f;

    protected override void OnWake() => _view = GetComponent<NetworkView>();

    public void OnNetworkStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Send(Transform.Position);
            stream.Send(Transform.Rotation);
            return;
        }
        if (!stream.TryReceive(out Vector3 position) || !stream.TryReceive(out Quaternion rotation)) return;
        // The reader refused NaN and broken rotations; a point off the map would throw the body out of the world.
        if (!NetworkValues.IsInWorld(position)) return;
        AddSample(Time.UnscaledElapsed, position, Quaternion.Normalize(rotation));
    }

    /// <summary>Keeps a received sample; older ones than the moment being shown are let go.</summary>
    public void AddSample(double receivedAt, Vector3 position, Quaternion rotation)
    {
        if (_samples.Count > 0 && receivedAt < _samples[^1].Time) return;
        _samples.Add(new Sample(receivedAt, position, rotation));
        if (_samples.Count > 32) _samples.RemoveAt(0);
    }

    protected override void OnUpdate()
    {
        if (_view is { IsMine: true } || _samples.Count == 0) return;
        var (position, rotation) = SampleAt(Time.UnscaledElapsed - InterpolationDelay);
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The pose at <paramref name="time"/>: blended between the samples around it, else the nearest one.</summary>
    public (Vector3 Position, Quaternion Rotation) SampleAt(double time)
    {
        while (_samples.Count > 2 && _samples[1].Time <= time) _samples.RemoveAt(0);
        Sample first = _samples[0];
        if (_samples.Count == 1 || time <= first.Time) return (first.Position, first.Rotation);
        Sample next = _samples[1];
        if (time >= next.Time || Vector3.Distance(first.Position, next.Position) > SnapDistance) return (next.Position, next.Rotation);
        float t = (float)((time - first.Time) / (next.Time - first.Time));
        return (Vector3.Lerp(first.Position, next.Position, t), Quaternion.Slerp(first.Rotation, next.Rotation, t));
    }
}

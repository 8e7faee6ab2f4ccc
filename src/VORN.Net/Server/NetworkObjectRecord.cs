using System.Numerics;

namespace VORN.Net.Server;

/// <summary>A networked object as the server tracks it: enough to replay its instantiation and to check who may drive it.</summary>
internal sealed class NetworkObjectRecord(int viewId, int creator, string template, Vector3 position, Quaternion rotation, byte[] data, double createdAt)
{
    public int ViewId { get; } = viewId;
    public int Creator { get; } = creator;
    public int Owner { get; set; } = creator;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public byte[] Data { get; } = data;
    public double CreatedAt { get; } = createdAt;
}

/*
 * Converts delivery kinds between the protocol and LiteNetLib, one way for Connection.Send, the
 * other for messages a shard dispatches.
 */
using LiteNetLib;
using VORN.Net.Protocol;

namespace VORN.Net.Transport;

internal static class DeliveryMapping
{
    /// <summary>
    /// An unlisted value falls back to the reliable, ordered method.
    /// </summary>
    public static DeliveryMethod ToLiteNet(this Delivery delivery) => delivery switch
    {
        Delivery.Unreliable => DeliveryMethod.Unreliable,
        Delivery.Sequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.ReliableOrdered,
    };

    /// <summary>
    /// LiteNetLib's ReliableUnordered and ReliableSequenced also come out as ReliableOrdered, so
    /// handlers cannot tell them apart.
    /// </summary>
    public static Delivery FromLiteNet(DeliveryMethod method) => method switch
    {
        DeliveryMethod.Unreliable => Delivery.Unreliable,
        DeliveryMethod.Sequenced => Delivery.Sequenced,
        _ => Delivery.ReliableOrdered,
    };
}

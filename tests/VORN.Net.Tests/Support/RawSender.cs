using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Net.Tests.Support;

/// <summary>Sends bytes on a client's connection as a modified client would, skipping the library's own checks.</summary>
internal static class RawSender
{
    public static void Send(RoomClient client, WireWriter message, Delivery delivery = Delivery.ReliableOrdered) =>
        client.SendRaw(message, delivery);
}

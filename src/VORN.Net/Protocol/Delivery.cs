namespace VORN.Net.Protocol;

/// <summary>How a message travels: RPCs, properties and game-state events reliably in order; streams sequenced.</summary>
public enum Delivery : byte
{
    ReliableOrdered = 0,
    Unreliable = 1,
    Sequenced = 2,
}

namespace VORN.Net.Protocol;

/// <summary>Raised by <see cref="WireReader"/> when bytes do not form a valid message; caught at the message boundary.</summary>
public sealed class WireFormatException(string message) : Exception(message);

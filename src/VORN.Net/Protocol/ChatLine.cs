namespace VORN.Net.Protocol;

/// <summary>One message of a public channel with its sender, as a batch of <see cref="ChatMessagesNotice"/> carries it.</summary>
internal readonly ref struct ChatLine(string sender, WireValue message)
{
    /// <summary>The fewest bytes a line takes: an empty sender and a null.</summary>
    public const int MinBytes = 2;

    public string Sender { get; } = sender;
    public WireValue Message { get; } = message;

    public void Write(WireWriter writer)
    {
        writer.WriteString(Sender);
        Message.Write(writer);
    }

    public static ChatLine Read(scoped ref WireReader reader) =>
        new(reader.ReadString(), WireValue.Read(ref reader, build: true));
}

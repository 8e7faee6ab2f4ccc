using VORN.Game.Presentation;

namespace VORN.Game.Network.Scripting;

/// <summary>The match chat as a player types in it: the input opened as T (or Y for the team) opens it, the text typed, Enter.</summary>
internal static class ScriptedChat
{
    public const string TeamChannel = "Team";

    /// <summary>Opens the input for everybody, as T does; null, or why it could not.</summary>
    public static string? Open()
    {
        if (kx_ChatRoom.Instance is not { } chat) return "no chat in this scene";
        if (!kx_ChatRoom.IsTyping)
        {
            chat.messageTarget = MessageTarget.All;
            chat.SetChat();
        }
        return null;
    }

    /// <summary>Sends <paramref name="text"/> to everybody or the own team and closes the input; null, or why it could not.</summary>
    public static string? Send(string text, string channel)
    {
        if (kx_ChatRoom.Instance is not { m_InputField: { } field } chat) return "no chat input in this scene";
        if (!kx_ChatRoom.IsTyping) chat.SetChat();
        chat.messageTarget = channel == TeamChannel ? MessageTarget.Team : MessageTarget.All;
        field.Text = text;
        field.OnSubmit.Invoke(field.Text);
        return kx_ChatRoom.IsTyping ? "the chat input stayed open: not in a room" : null;
    }
}

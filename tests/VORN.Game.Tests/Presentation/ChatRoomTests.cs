/*
 * Drives the chat box through its public calls and checks the stored lines, the label and the
 * shared isChating flag. The constructor builds a canvas with a label and an input field, wires
 * them to the chat component and runs two frames so that it has started before a test begins.
 * AddLine only changes the stored lines; Refresh copies them to the label.
 */
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Presentation;

/// <summary>The match chat box on one client, without a room: what it keeps, what it shows and the typing flag.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChatRoomTests : GameTest
{
    private readonly kx_ChatRoom _chat;
    private readonly Text _text;
    private readonly InputField _field;

    public ChatRoomTests()
    {
        // The component is added before its fields are set, so the scope holds back its waking
        // until label and input are in place.
        using (new ConstructionScope())
        {
            Canvas canvas = UiFactory.Canvas("Canvas");
            _text = UiFactory.Label(canvas, "", 15f);
            SceneObject input = UiFactory.Element(canvas, "Input").SceneObject;
            _field = UiFactory.InputField(input.GetComponent<RectTransform>()!, "");
            _chat = new SceneObject("Chat").AddComponent<kx_ChatRoom>();
            _chat.ChatText = _text;
            _chat.InputUI = input;
            _chat.m_InputField = _field;
        }
        Frames(2);
    }

    [Fact]
    public void TheEighthLinePushesOutTheOldestAndTheBoxShowsOnlyAfterARebuild()
    {
        Assert.Equal([kx_GameTexts.OpenChatStart], _chat.messages);
        for (int i = 1; i <= 7; i++) _chat.AddLine("line " + i);
        Assert.Equal(7, _chat.messages.Count);
        Assert.Equal("line 1", _chat.messages[0]);
        Assert.Equal("", _text.Content);
        _chat.Refresh();
        Assert.Equal(string.Concat(Enumerable.Range(1, 7).Select(i => $"line {i}\n")), _text.Content);
    }

    [Fact]
    public void TheInputOpensAndClosesWithTheTypingFlagAndASendOutsideARoomKeepsItOpen()
    {
        Assert.False(kx_GameData.Instance!.isChating);
        // Without an argument SetChat toggles the input: the first call opens it, the later one
        // closes it. The frame in between lets the field take the focus.
        _chat.SetChat();
        Frames(1);
        Assert.True(kx_GameData.Instance.isChating);
        Assert.True(_chat.InputUI!.ActiveSelf);
        Assert.True(_field.IsFocused);
        // Not in a room: nothing is sent and the player keeps typing.
        _chat.SetChat("hello");
        Assert.True(kx_GameData.Instance.isChating);
        _chat.SetChat();
        Assert.False(kx_GameData.Instance.isChating);
        Assert.False(_chat.InputUI.ActiveSelf);
        Assert.False(_field.IsFocused);
    }
}

using System.Text;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Protocol;

namespace VORN.Game.Presentation;

/// <summary>
/// The match's text chat: T opens the input for everybody, Y for the own team; a line goes to every client of the
/// room (the sender too) and shows in the chat box, which fades after a few seconds. While the input is open the
/// registry's chat flag keeps movement, weapons and the menus' keys quiet.
/// </summary>
public sealed class kx_ChatRoom : kx_ManagedBehaviour
{
    private const string HideLater = "HideChat";
    private const float ShowSeconds = 5f, FadeInSeconds = 0.3f, FadeOutSeconds = 2f;

    private static kx_ChatRoom? _instance;

    public static kx_ChatRoom? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_ChatRoom>();

    public KeyCode AllKey = KeyCode.T;
    public KeyCode TeamKey = KeyCode.Y;
    public int MaxMsn = 7;
    public readonly List<string> messages = [];
    public MessageTarget messageTarget = MessageTarget.All;
    public SceneObject? InputUI;
    public InputField? m_InputField;
    /// <summary>The chat box's text and the group whose opacity fades it.</summary>
    public Text? ChatText;
    public CanvasGroup? ChatGroup;

    private float _targetAlpha = 1f, _fadeSpeed = 1f;

    /// <summary>Lines this client received in this scene (team lines for another team not counted).</summary>
    public int ReceivedCount { get; private set; }

    public static bool IsTyping => kx_GameData.Instance?.isChating == true;

    /// <summary>The box is in full view (not fading in or out).</summary>
    public bool IsShown => ChatGroup is { Alpha: >= 1f };

    protected override void OnWake()
    {
        base.OnWake();
        var ui = kx_UIReferences.Instance;
        InputUI ??= ui?.ChatInputField;
        m_InputField ??= InputUI?.GetComponentInChildren<InputField>(includeInactive: true);
        ChatText ??= ui?.ChatText;
        ChatGroup ??= ChatText?.Transform.Parent?.SceneObject.GetComponent<CanvasGroup>();
        SetTyping(false);
    }

    protected override void OnStart() => AddLine(kx_GameTexts.OpenChatStart);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The flag outlives the scene on the registry: a match left while typing must not freeze the next one.
        if (kx_GameData.Instance is { } registry) registry.isChating = false;
    }

    public override void OnManagedUpdate()
    {
        if (ChatGroup is { } group && group.Alpha != _targetAlpha)
        {
            float step = _fadeSpeed * Time.UnscaledDelta;
            group.Alpha = group.Alpha < _targetAlpha ? Math.Min(_targetAlpha, group.Alpha + step) : Math.Max(_targetAlpha, group.Alpha - step);
        }
        if (IsTyping)
        {
            // A focused input sends on Enter by itself; this closes an input that lost its focus.
            if (m_InputField is not { IsFocused: true } && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))) SetChat();
            return;
        }
        if (Input.GetKeyDown(AllKey))
        {
            messageTarget = MessageTarget.All;
            SetChat();
        }
        else if (Input.GetKeyDown(TeamKey))
        {
            messageTarget = MessageTarget.Team;
            SetChat();
        }
    }

    /// <summary>Opens or closes the input.</summary>
    public void SetChat() => SetTyping(!IsTyping);

    /// <summary>Sends <paramref name="text"/> to <see cref="messageTarget"/> and closes the input; while not connected nothing happens.</summary>
    public void SetChat(string text)
    {
        if (!GameNetwork.InRoom) return;
        // An empty line says nothing to anybody: the input just closes.
        if (text.Trim().Length > 0) View?.RPC(nameof(Chat), RpcTarget.All, MatchChatLines.OneLine(text, MatchChatLines.MaxTextLength), messageTarget);
        SetChat();
    }

    [NetworkRpc]
    private void Chat(string text, MessageTarget target, RpcInfo info)
    {
        if (target == MessageTarget.Team && (info.Sender is null || GameNetwork.LocalPlayer is not { } local || info.Sender.GetPlayerTeam() != local.GetPlayerTeam())) return;
        string line = MatchChatLines.Line(target, MatchChatLines.SenderName(info.Sender), text);
        Log.Info("Chat: " + line);
        ReceivedCount++;
        AddLine(line);
        Refresh();
        ShowForAWhile();
    }

    // The box comes back and fades again a few seconds later; it stays while the player types.
    private void ShowForAWhile()
    {
        CancelInvoke(HideLater);
        FadeTo(1f, FadeInSeconds);
        if (!IsTyping) Invoke(HideLater, HideChat, ShowSeconds);
    }

    /// <summary>Keeps a line without sending it; it shows at the next rebuild of the box.</summary>
    public void AddLine(string line)
    {
        messages.Add(line);
        if (messages.Count > MaxMsn) messages.RemoveAt(0);
    }

    /// <summary>Rebuilds the box from the kept lines, oldest first.</summary>
    public void Refresh()
    {
        if (ChatText is null) return;
        var text = new StringBuilder();
        foreach (string line in messages) text.Append(line).Append('\n');
        ChatText.Content = text.ToString();
    }

    public void HideChat() => FadeTo(0f, FadeOutSeconds);

    private void FadeTo(float alpha, float seconds)
    {
        _targetAlpha = alpha;
        _fadeSpeed = 1f / seconds;
    }

    private void SetTyping(bool typing)
    {
        if (kx_GameData.Instance is { } registry) registry.isChating = typing;
        if (typing) Refresh();
        if (typing || _targetAlpha > 0f) ShowForAWhile();
        if (m_InputField is { } field) field.Text = "";
        InputUI?.SetActive(typing);
        if (m_InputField is null) return;
        if (typing) m_InputField.Select();
        else if (m_InputField.IsFocused) EventSystem.SetSelected(null);
    }
}

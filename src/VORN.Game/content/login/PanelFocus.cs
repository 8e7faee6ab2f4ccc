using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Content.Login;

/// <summary>
/// When a panel appears, the keyboard goes to its first empty field (or its first field), so a player can type at
/// once. It waits for the panel's first frame, when the forms have filled in what they remember.
/// </summary>
public sealed class PanelFocus : Behaviour
{
    private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void OnUpdate()
    {
        if (!_pending) return;
        _pending = false;
        InputField[] fields = SceneObject.GetComponentsInChildren<InputField>();
        InputField? target = Array.Find(fields, f => f.Text.Length == 0) ?? (fields.Length > 0 ? fields[0] : null);
        target?.Select();
    }
}

using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Game.Content.UiDemo;

/// <summary>Wires the demo form: Enter in the password field or the button signs in; the status line says what was sent.</summary>
public sealed class UiDemoForm : Behaviour
{
    public InputField? User { get; set; }
    public InputField? Password { get; set; }
    public Dropdown? Region { get; set; }
    public Toggle? Remember { get; set; }
    public Slider? Volume { get; set; }
    public Text? VolumeValue { get; set; }
    public Button? SignIn { get; set; }
    public Text? Status { get; set; }
    public bool OpenRegionListAtStart { get; set; }

    protected override void OnStart()
    {
        SignIn?.OnClick.AddListener(Submit);
        Password?.OnSubmit.AddListener(_ => Submit());
        User?.OnSubmit.AddListener(_ => Password?.Select());
        Volume?.OnValueChanged.AddListener(v => { if (VolumeValue is not null) VolumeValue.Content = v.ToString("0", CultureInfo.InvariantCulture); });
        User?.Select();
        if (OpenRegionListAtStart) Region?.Show();
    }

    private void Submit()
    {
        if (Status is null) return;
        if (string.IsNullOrEmpty(User?.Text) || string.IsNullOrEmpty(Password?.Text))
        {
            Status.Content = "<color=#F0584A>Enter a player name and a password.</color>";
            return;
        }
        // The password itself is never shown; only its length.
        Status.Content = $"Signing in as <b>{User.Text}</b> ({Region?.SelectedText}), {Password.Text.Length} characters, remember: {(Remember?.IsOn == true ? "yes" : "no")}";
    }
}

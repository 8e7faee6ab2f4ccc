/*
 * Builds the on-screen touch controls once and lays them out again on each frame they are shown.
 * OnWake creates the canvas and connects each button to the shared kx_TouchHelper, through which
 * presses reach the game. OnUpdate decides whether the layer is visible, passes the touches to the
 * helper's pad, and then calls Arrange. Arrange reads the touch settings, hides buttons that have
 * no use at the moment, and sets position, size and colour from each control's stored Home.
 * Control names are the keys that tie these steps together, so renaming one means changing
 * Arrange's switches too.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The touch layer drawn over the match: the joystick on the left, the weapon and body buttons on the right (mirrored
/// for the left-handed), and the buttons that only mean something at times (pick up, plant or defuse, kit, grenade).
/// Shown while the local player is alive and no menu holds the screen; it also measures the look finger each frame.
/// </summary>
public sealed class TouchLayoutView : Behaviour
{
    /// <summary>Where a control sits on the reference canvas: anchor, diameter and offset, all right-handed.</summary>
    private sealed record Home(Vector2 Anchor, float Size, Vector2 Offset);

    /// <summary>
    /// Name is the key used by Arrange and the lookups; Label is null for a control made with empty
    /// text, such as the joystick. Home and Face stay unchanged, so each frame's scaling and
    /// tinting starts from the same base and does not build up.
    /// </summary>
    private sealed record Control(string Name, Image Image, Text? Label, Home Home, Color Face);

    public const string JoystickName = "joystick";
    private static readonly Color Face = new(0.12f, 0.14f, 0.18f, 1f);
    private static readonly Color Edge = new(1f, 1f, 1f, 0.85f);
    private static readonly Color FireFace = new(0.55f, 0.12f, 0.1f, 1f);
    private static readonly Color Pressed = new(0.95f, 0.75f, 0.3f, 1f);

    private Canvas _canvas = null!;
    private readonly List<Control> _controls = [];
    /// <summary>
    /// Holds the pressable buttons by name so Arrange can ask which are held; the joystick is not
    /// in it.
    /// </summary>
    private readonly Dictionary<string, TouchButton> _buttons = [];
    private Image _stick = null!;
    private PickupPromptView? _prompt;
    /// <summary>
    /// Set by the first local spawn and not cleared afterwards, so later deaths hide the layer
    /// through isLocalAlive.
    /// </summary>
    private bool _spawnedOnce;

    /// <summary>The layer is on screen.</summary>
    public bool IsShown => _canvas.SceneObject.ActiveSelf;

    /// <summary>The names of the controls a script may touch.</summary>
    public IEnumerable<string> ControlNames => _controls.Select(c => c.Name);

    protected override void OnWake()
    {
        // Begin comes before the first use of Instance, which the button actions below capture.
        kx_TouchHelper.Begin();
        _canvas = UiFactory.Canvas("TouchControls", sortOrder: 8);
        _canvas.Transform.SetParent(Transform, false);
        var helper = kx_TouchHelper.Instance;

        // Y runs downwards here: anchor (0, 1) is the bottom left corner, and the offset puts the
        // joystick's centre 150 in from the left and 230 up from the bottom.
        var back = Round(JoystickName, "", new Home(new Vector2(0f, 1f), 200f, new Vector2(150f, -230f)), Face);
        var stickRect = UiFactory.Panel(back.Image, Edge, name: "Stick");
        // The stick lies over the back, so it must not catch touches meant for the JoystickControl
        // there.
        stickRect.RaycastTarget = false;
        _stick = stickRect;
        back.Image.SceneObject.AddComponent<JoystickControl>().Stick = stickRect.RectTransform;

        // A press both raises FireDown, which stays up until release, and sends one click.
        Button("fire", "FIRE", new(Vector2.One, 124f, new(-110f, -200f)), FireFace,
            () => { helper.FireDown = true; helper.OnFireClicked(); }, () => helper.FireDown = false);
        Button("aim", "AIM", new(Vector2.One, 84f, new(-250f, -150f)), Face, helper.SetAim);
        Button("crouch", "CROUCH", new(Vector2.One, 80f, new(-370f, -105f)), Face, helper.OnCrouchClicked);
        Button("reload", "R", new(Vector2.One, 70f, new(-90f, -330f)), Face, helper.OnReloadClicked);
        Button("jump", "JUMP", new(Vector2.One, 90f, new(-235f, -290f)), Face, helper.OnJumpClicked);
        // The rarer buttons in a row above, low enough to stay under the kill feed on a wide phone screen.
        Button("switch", "SWAP", new(Vector2.One, 66f, new(-70f, -425f)), Face, helper.OnSwitchWeaponClicked);
        Button("grenade", "NADE", new(Vector2.One, 66f, new(-160f, -425f)), Face, helper.OnGrenadeClicked);
        Button("kit", "KIT", new(Vector2.One, 66f, new(-265f, -410f)), Face, helper.OnKitClicked);
        Button("pause", "II", new(Vector2.Zero, 56f, new(48f, 100f)), Face, helper.OnPauseClick);
        // Reads _prompt when pressed, not now, since Arrange finds it later; without a prompt or a
        // pickup the press does nothing.
        Button("pickup", "TAKE", new(new(0.5f, 0.66f), 80f, new(320f, 0f)), Face, () => _prompt?.Pickup?.Pickup());
        Button("plant", "PLANT", new(new(0.5f, 0.8f), 96f, Vector2.Zero), Face, () => helper.PlantDown = true, () => helper.PlantDown = false);

        // Paired with the removal in OnDestroy; without that the static event would go on holding
        // and calling a destroyed view.
        kx_EventHandler.onLocalPlayerSpawn += OnLocalSpawn;
        // Hides the canvas object, not this one, so OnUpdate keeps running and can show it again.
        _canvas.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => kx_EventHandler.onLocalPlayerSpawn -= OnLocalSpawn;

    private void OnLocalSpawn() => _spawnedOnce = true;

    /// <summary>
    /// Creates the control without placing it; position, size and the corner radius that makes it
    /// round come from Arrange.
    /// </summary>
    private Control Round(string name, string label, Home home, Color face)
    {
        var image = UiFactory.Panel(_canvas, face, name: name);
        image.OutlineColor = Edge;
        image.OutlineWidth = 2f;
        Text? text = null;
        if (label.Length > 0)
        {
            text = UiFactory.Label(image, label, 16f, name: "Label");
            text.Style = FontStyle.Bold;
            text.Alignment = TextAlign.MiddleCenter;
            text.Wrap = false;
            text.RectTransform.Stretch();
        }
        var control = new Control(name, image, text, home, face);
        _controls.Add(control);
        return control;
    }

    private void Button(string name, string label, Home home, Color face, Action down, Action? up = null)
    {
        var control = Round(name, label, home, face);
        var button = control.Image.SceneObject.AddComponent<TouchButton>();
        button.Down = down;
        button.Up = up;
        _buttons[name] = button;
    }

    /// <summary>The centre of a control on the screen, in pixels, while it is shown; null otherwise.</summary>
    public Vector2? ScreenCentre(string name)
    {
        var control = _controls.Find(c => c.Name == name);
        // ActiveInHierarchy also covers the canvas, so a button that is itself switched on still
        // gives null while the layer is hidden.
        if (control is null || !control.Image.SceneObject.ActiveInHierarchy) return null;
        Rect rect = control.Image.RectTransform.ScreenRect;
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>A control's rectangle on the screen, in pixels.</summary>
    public Rect ScreenRect(string name) => _controls.Find(c => c.Name == name)?.Image.RectTransform.ScreenRect ?? default;

    /// <summary>The joystick's back on the screen, in pixels.</summary>
    public Rect JoystickScreenRect => ScreenRect(JoystickName);

    /// <summary>
    /// An unlocked cursor counts as a menu. A missing kx_GameData or kx_UIReferences counts as not
    /// holding the screen, because null == true is false.
    /// </summary>
    private static bool MenuHoldsTheScreen =>
        !Input.CursorLocked || kx_GameData.Instance?.isChating == true || kx_UIReferences.Instance?.TakesPointer == true;

    protected override void OnUpdate()
    {
        var helper = kx_TouchHelper.Instance;
        bool shown = _spawnedOnce && kx_GameManager.isLocalAlive && !MenuHoldsTheScreen;
        if (_canvas.SceneObject.ActiveSelf != shown) _canvas.SceneObject.SetActive(shown);
        // Runs before the early return so the pad is updated on hidden frames too, then with
        // blocked set.
        helper.Pad.Update(helper, Input.Touches, blocked: !shown);
        if (!shown) return;
        Arrange(helper);
    }

    /// <summary>
    /// Reads the preferences on each call, so a changed size, opacity or hand shows on the next
    /// visible frame without any notice from the settings panel.
    /// </summary>
    private void Arrange(kx_TouchHelper helper)
    {
        float scale = GameSettings.Read(GameSettings.TouchButtonSize);
        float opacity = GameSettings.Read(GameSettings.TouchOpacity);
        bool left = GameSettings.Read(GameSettings.TouchLeftHanded);
        // Searches the scene each frame until a prompt is found, then keeps it.
        _prompt ??= SceneObject.FindObjectOfType<PickupPromptView>();
        var guns = kx_GunManager.Local;
        var bombs = Modes.kx_Demolition.Instance?.BombManager;
        var kits = kx_GameManager.Instance?.LocalPlayer?.GetComponentInChildren<kx_ThrowKits>();
        foreach (var control in _controls)
        {
            // Missing objects make their button unavailable: a null prompt, pickup, bomb manager,
            // gun manager or kit holder fails its test. PlantDown keeps the plant button in place
            // during a hold even if canPlant and canDefuse turn false, so the finger can still
            // release it.
            bool offered = control.Name switch
            {
                "pickup" => _prompt is { IsShown: true, Pickup.Equiped: false },
                "plant" => bombs is { canPlant: true } or { canDefuse: true } || helper.PlantDown,
                "grenade" => guns?.HasGrenade == true,
                "kit" => kits is { AmountOfKits: >= 1 },
                _ => true,
            };
            if (control.Image.SceneObject.ActiveSelf != offered) control.Image.SceneObject.SetActive(offered);
            if (!offered) continue;
            Home home = control.Home;
            // Mirrors by flipping X in both anchor and offset: fire at anchor (1, 1), offset
            // (-110, -200) moves to (0, 1), (110, -200). Pickup keeps its 0.5 anchor and goes from
            // 320 right of centre to 320 left.
            Vector2 anchor = left ? home.Anchor with { X = 1f - home.Anchor.X } : home.Anchor;
            Vector2 offset = left ? home.Offset with { X = -home.Offset.X } : home.Offset;
            // Centred controls keep their centre; corner ones grow away from the corner by their offset.
            float size = home.Size * scale;
            // At scale 1.5 the fire button grows from 124 to 186 and its offset from (-110, -200)
            // to (-165, -300), so it keeps clear of the corner and its neighbours spread with it.
            // Pickup and plant grow in place.
            control.Image.RectTransform.Place(anchor, new Vector2(size), offset * (control.Name is "pickup" or "plant" ? 1f : scale), new Vector2(0.5f));
            control.Image.CornerRadius = size / 2f;
            // Aim lights up by the helper's aiming state, not by a finger on the button, so it can
            // stay lit after release.
            bool lit = control.Name switch
            {
                "aim" => helper.isAim,
                JoystickName => helper.Joystick.IsHeld,
                _ => _buttons.TryGetValue(control.Name, out var b) && b.IsHeld,
            };
            Color face = lit ? Pressed : control.Face;
            // With opacity 0.6 an idle face is drawn at 0.45 and a lit one at 0.6.
            control.Image.Color = face with { A = opacity * (lit ? 1f : 0.75f) };
            control.Image.OutlineColor = Edge with { A = opacity };
            if (control.Label is { } label)
            {
                // Text is kept 0.3 more opaque than the setting so it stays readable: 0.6 gives
                // 0.9, and from 0.7 up it is capped at 1.
                label.Color = Color.White with { A = MathF.Min(1f, opacity + 0.3f) };
                label.FontSize = 16f * scale;
                // Defusing wins if both are possible; during a hold with neither, the text falls
                // back to PLANT.
                if (control.Name == "plant") label.Content = bombs is { canDefuse: true } ? "DEFUSE" : "PLANT";
            }
        }
        float stick = 84f * scale;
        // Passes the stick's current position back in, so resizing it each frame does not pull it
        // to the middle while it is pushed.
        _stick.RectTransform.Place(new Vector2(0.5f), new Vector2(stick), _stick.RectTransform.AnchoredPosition, new Vector2(0.5f));
        _stick.CornerRadius = stick / 2f;
        _stick.Color = Edge with { A = opacity };
    }
}

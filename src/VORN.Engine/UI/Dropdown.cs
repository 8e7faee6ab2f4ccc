/*
 * Opens a pop-up list of buttons for choosing one string and keeps the choice as an index into
 * Options. Show builds a full-canvas blocker and then a scroll view of rows, both parented to the
 * canvas rather than to the field, so Hide has to remove them explicitly. While the list is open,
 * OnLateUpdate places it again and repaints the highlight from _highlight, which the arrow keys
 * and the hover flags of DropdownItemHover both change. A row click or Enter goes through Pick,
 * which closes the list and then assigns Value.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

public enum DropdownDirection { Auto, Below, Above }

/// <summary>
/// Picks one of several options. Clicking opens a list over everything else on the canvas, below the field or above it
/// when there is no room below; a click outside closes it. While focused, Enter opens, the arrow keys move and Enter picks.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, IKeyboardHandler
{
    private int _value;
    private SceneObject? _blocker;
    private SceneObject? _list;
    private readonly List<Button> _items = new();
    /// <summary>
    /// The row that Enter will pick. It starts at the current value on opening and does not touch
    /// that value until Pick.
    /// </summary>
    private int _highlight;

    public List<string> Options { get; private set; } = new();
    public Text? CaptionText { get; set; }
    public DropdownDirection OpenDirection { get; set; }
    public int MaxVisibleItems { get; set; } = 6;
    public UiTheme Theme { get; set; } = UiTheme.Default;
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Also false when the list object was destroyed from elsewhere while _list still refers to it.
    /// </summary>
    public bool IsOpen => _list is { IsDestroyed: false };

    /// <summary>Whether the open list went above the field.</summary>
    public bool OpenedAbove { get; private set; }

    /// <summary>The option rows while the list is open.</summary>
    public IReadOnlyList<Button> Items => _items;

    public RectTransform? ListRect => _list?.GetComponent<RectTransform>();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    /// <summary>
    /// Keeps the current index where the new list allows it and raises no event: with index 5 and
    /// three new options it becomes 2; with no options it becomes 0 and the caption is emptied.
    /// </summary>
    public void SetOptions(IEnumerable<string> options)
    {
        Options = options.ToList();
        Set(Math.Clamp(_value, 0, Math.Max(0, Options.Count - 1)), notify: false);
        RefreshCaption();
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// Gives the clone its own listeners and options list, and forgets the pop-up so that Hide on
    /// the clone cannot destroy a list belonging to the source.
    /// </summary>
    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        OnValueChanged = new UiEvent<int>();
        Options = new List<string>(Options);
        _list = _blocker = null;
    }

    protected override void OnStart() => RefreshCaption();

    public void OnPointerClick(PointerEvent pointer)
    {
        if (!IsInteractable) return;
        if (IsOpen) Hide();
        else Show();
    }

    public void OnSubmit()
    {
        if (IsInteractable && !IsOpen) Show();
    }

    /// <summary>
    /// Returns true when the key is used up. Enter on an open list must do so, or EventSystem would
    /// go on to OnSubmit in the same frame, find the list closed by Pick and open it again. With
    /// the list closed it returns false, which is how Enter reaches OnSubmit.
    /// </summary>
    public bool HandleKeyboard()
    {
        if (!IsOpen) return false;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Hide();
            return true;
        }
        if (Input.GetKeyDown(KeyCode.DownArrow)) _highlight = Math.Min(Options.Count - 1, _highlight + 1);
        if (Input.GetKeyDown(KeyCode.UpArrow)) _highlight = Math.Max(0, _highlight - 1);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Pick(_highlight);
            return true;
        }
        return false;
    }

    public void Show()
    {
        if (IsOpen || Options.Count == 0 || RectTransform.Canvas is not { } canvas) return;
        float rowHeight = Theme.RowHeight;
        _highlight = _value;

        using (new ConstructionScope())
        {
            // The blocker goes in before the list: EventSystem searches hit targets from last to
            // first, so rows win over it, and it wins over the rest of this canvas. Its clear
            // image still takes hits because RaycastTarget defaults to true.
            _blocker = new SceneObject("Dropdown Blocker");
            _blocker.Transform.SetParent(canvas.Transform, false);
            _blocker.AddComponent<RectTransform>().Stretch();
            _blocker.AddComponent<Image>().Color = Color.Clear;
            _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

            ScrollView scroll = UiFactory.ScrollView(canvas.Transform, out RectTransform content, Theme);
            _list = scroll.SceneObject;
            _list.Name = "Dropdown List";
            Image background = _list.GetComponent<Image>()!;
            background.Color = Theme.ListBackground;
            background.OutlineColor = Theme.FieldOutline;
            background.OutlineWidth = 1f;
            scroll.Viewport!.Stretch(4, 4, 4, 4);
            _items.Clear();
            for (int i = 0; i < Options.Count; i++)
            {
                // A copy per iteration, since the click lambda would otherwise capture the shared
                // loop variable and pass its final value, Options.Count.
                int index = i;
                Button item = UiFactory.Button(content, Options[i], Theme);
                item.SceneObject.Name = $"Item {i}: {Options[i]}";
                item.RectTransform.SizeDelta = new Vector2(0f, rowHeight);
                Image back = item.GetComponent<Image>()!;
                back.Color = i == _value ? Theme.ListHighlight : Color.Clear;
                back.CornerRadius = 4f;
                // White tints leave the row's own colour unchanged, so the highlight painted
                // through Background shows as set.
                item.Colors = item.Colors with { Highlighted = new Color(1f, 1f, 1f, 1f), Normal = Color.White };
                Text label = item.GetComponentInChildren<Text>()!;
                label.Alignment = TextAlign.MiddleLeft;
                label.Style = FontStyle.Regular;
                label.Color = Theme.Text;
                label.RectTransform.Stretch(12, 0, 8, 0);
                item.GetComponent<Image>()!.RaycastTarget = true;
                item.OnClick.AddListener(() => Pick(index));
                item.SceneObject.AddComponent<DropdownItemHover>().Background = back;
                _items.Add(item);
            }
        }
        PlaceList();
        Select();
    }

    /// <summary>Keeps the open list against the field (below it, or above when the canvas has no room below).</summary>
    private void PlaceList()
    {
        if (ListRect is not { } list || RectTransform.Canvas is not { } canvas) return;
        Rect field = RectTransform.Rect;
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        // Rows, 2 units between neighbours, and 8 for the viewport's inset of 4 at top and bottom.
        // Six visible rows of 30 need 180 + 10 + 8 = 198.
        float height = visible * Theme.RowHeight + Math.Max(0, visible - 1) * 2f + 8f;
        float room = canvas.Root.Rect.Bottom - field.Bottom;
        // Auto goes above when the list does not fit below and there is more space above. On a
        // canvas 720 high, a field from 600 to 640 leaves 80 below, so a list of 198 opens above
        // with its top at 600 - 198 - 2 = 400.
        OpenedAbove = OpenDirection == DropdownDirection.Above || (OpenDirection == DropdownDirection.Auto && room < height && field.Y > room);
        float top = OpenedAbove ? field.Y - height - 2f : field.Bottom + 2f;
        list.Place(Vector2.Zero, new Vector2(field.Width, height), new Vector2(field.X, top));
    }

    public void Hide()
    {
        if (_list is not null) SceneObject.Destroy(_list);
        if (_blocker is not null) SceneObject.Destroy(_blocker);
        // Destruction waits for the end of the frame; take them out of drawing and input now.
        _list?.SetActive(false);
        _blocker?.SetActive(false);
        // Clearing the references makes IsOpen false at once, so Show can build a new list before
        // the old one is gone.
        _list = _blocker = null;
        _items.Clear();
    }

    /// <summary>
    /// The pop-up hangs from the canvas, so disabling the field alone would leave it on screen.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Pick(int index)
    {
        // Closing first lets listeners of OnValueChanged see a closed dropdown, which they may
        // open again.
        Hide();
        Value = index;
    }

    /// <summary>
    /// Clamps the index (7 among four options becomes 3). An unchanged index still refreshes the
    /// caption, as the text behind it may be new, but raises no event.
    /// </summary>
    private void Set(int value, bool notify)
    {
        int clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            RefreshCaption();
            return;
        }
        _value = clamped;
        RefreshCaption();
        if (notify) OnValueChanged.Invoke(_value);
    }

    private void RefreshCaption()
    {
        if (CaptionText is not null) CaptionText.Content = SelectedText ?? "";
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!IsOpen) return;
        PlaceList();
        for (int i = 0; i < _items.Count; i++)
        {
            // A hovered row takes over the highlight, so Enter picks the row under the pointer.
            DropdownItemHover hover = _items[i].GetComponent<DropdownItemHover>()!;
            if (hover.Hovered) _highlight = i;
        }
        for (int i = 0; i < _items.Count; i++)
            _items[i].GetComponent<DropdownItemHover>()!.Background!.Color = i == _highlight ? Theme.ListHighlight : Color.Clear;
    }
}

/// <summary>Lets the open list follow the pointer with its highlight.</summary>
internal sealed class DropdownItemHover : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Image? Background { get; set; }
    public bool Hovered { get; private set; }
    public void OnPointerEnter(PointerEvent pointer) => Hovered = true;
    public void OnPointerExit(PointerEvent pointer) => Hovered = false;
}

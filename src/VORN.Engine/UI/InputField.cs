/*
 * Edits one line of text held in _text, with a caret and an anchor whose span is the selection.
 * EventSystem calls HandleKeyboard while the field has focus, and sends presses and drags to
 * OnPointerDown and OnDrag. Typed and pasted text passes through Filter, Replace puts it in place
 * of the selection, and SetText stores it, refreshes the Text component and notifies. TextX and
 * IndexAt convert between character indexes and horizontal positions for the pointer, the
 * scrolling and DrawOverlay, which paints the selection or the caret.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;

namespace VORN.Engine.UI;

/// <summary>What a text field accepts; the password and PIN kinds are drawn masked and are never copied out.</summary>
public enum ContentType { Standard, Integer, Decimal, Alphanumeric, Name, Email, Password, Pin }

/// <summary>
/// A one-line text field: click or Tab into it and type. Caret and selection move with the arrows, Home and End (Shift
/// extends the selection), Ctrl+A/C/X/V select all, copy, cut and paste; Enter submits, leaving the field ends the edit.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler, IFocusHandler, IDragHandler, IUiOverlay
{
    /// <summary>
    /// Seconds of unscaled time: a held key acts once, waits 0.45, then repeats up to 25 times a
    /// second.
    /// </summary>
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    private string _text = "";
    /// <summary>
    /// Both stay within 0 and the text length. The anchor is the fixed end of the selection and the
    /// caret the moving one; when equal, nothing is selected.
    /// </summary>
    private int _caret, _anchor;
    private float _blink;
    private KeyCode _repeatKey;
    private float _repeatTimer;
    /// <summary>
    /// Set when Enter has raised OnEndEdit, so that the blur which follows does not raise it again.
    /// </summary>
    private bool _endedByEnter;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    public char MaskCharacter { get; set; } = '•';

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color SelectionColor { get; set; } = UiTheme.Default.Selection;
    public float CaretWidth { get; set; } = 2f;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsPassword => ContentType is ContentType.Password or ContentType.Pin;

    public string Text
    {
        get => _text;
        // Filtered as a whole new text, so characters the content type refuses are dropped rather
        // than causing an error. Null counts as empty.
        set => SetText(Filter(value ?? "", 0, allowAll: true), notify: true);
    }

    public int CaretPosition
    {
        get => _caret;
        // Moving both ends drops any selection.
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>The text as drawn: masked for passwords.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(Filter(value ?? "", 0, allowAll: true), notify: false);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>
    /// New events keep a clone from calling the listeners of its source.
    /// </summary>
    internal override void ResetAfterClone(SceneObject newOwner)
    {
        base.ResetAfterClone(newOwner);
        OnValueChanged = new UiEvent<string>();
        OnSubmit = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
    }

    protected override void OnStart() => Refresh();

    public void OnFocus()
    {
        _endedByEnter = false;
        _blink = 0f;
        _caret = _anchor = _text.Length;
    }

    public void OnBlur()
    {
        // Collapses the selection, so the field does not come back with a stale one.
        _anchor = _caret;
        if (!_endedByEnter) OnEndEdit.Invoke(_text);
        _endedByEnter = false;
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable) return;
        bool wasFocused = IsFocused;
        if (!wasFocused) Select();
        // Replaces the caret position that OnFocus has set. Caret and anchor start together here,
        // and OnDrag then moves only the caret, which is what makes a drag select.
        _caret = _anchor = IndexAt(pointer.Position.X);
        _blink = 0f;
    }

    public void OnBeginDrag(PointerEvent pointer) { }

    public void OnDrag(PointerEvent pointer)
    {
        if (IsFocused) _caret = IndexAt(pointer.Position.X);
    }

    /// <summary>
    /// Returns true for Enter and Escape, which end the handling of that frame, and false
    /// otherwise, even when text was edited. It also advances the blink clock, so the caret blinks
    /// only while this is being called.
    /// </summary>
    public bool HandleKeyboard()
    {
        _blink += Time.UnscaledDelta;
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            _endedByEnter = true;
            OnSubmit.Invoke(_text);
            OnEndEdit.Invoke(_text);
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            EventSystem.SetSelected(null);
            return true;
        }
        if (control)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C) && !IsPassword && SelectionEnd > SelectionStart) EventSystem.Clipboard.Text = SelectedText;
            if (Input.GetKeyDown(KeyCode.X) && !IsPassword && SelectionEnd > SelectionStart && !ReadOnly)
            {
                EventSystem.Clipboard.Text = SelectedText;
                Replace("");
            }
            // Line breaks become spaces first, because Filter drops control characters: a pasted
            // "a", line break, "b" gives "a b" instead of "ab".
            if (Input.GetKeyDown(KeyCode.V) && !ReadOnly) Replace(Filter(EventSystem.Clipboard.Text.ReplaceLineEndings(" "), SelectionStart, allowAll: false));
        }
        else if (!ReadOnly && Input.InputString.Length > 0) Replace(Filter(Input.InputString, SelectionStart, allowAll: false));

        if (Repeating(KeyCode.Backspace) && !ReadOnly)
        {
            // With no selection, the anchor is moved to span the character or word to delete, and
            // Replace then removes that span. At index 0 the span stays empty and Replace returns
            // without a change.
            if (SelectionEnd == SelectionStart && _caret > 0) _anchor = control ? WordStart(_caret) : _caret - 1;
            Replace("");
        }
        if (Repeating(KeyCode.Delete) && !ReadOnly)
        {
            if (SelectionEnd == SelectionStart && _caret < _text.Length) _anchor = control ? WordEnd(_caret) : _caret + 1;
            Replace("");
        }
        // Without Shift, an arrow first collapses a selection to its edge on that side: with 1 to
        // 4 selected, left goes to 1 and right to 4. Move clamps steps past either end.
        if (Repeating(KeyCode.LeftArrow)) Move(control ? WordStart(_caret) : SelectionEnd > SelectionStart && !shift ? SelectionStart : _caret - 1, shift);
        if (Repeating(KeyCode.RightArrow)) Move(control ? WordEnd(_caret) : SelectionEnd > SelectionStart && !shift ? SelectionEnd : _caret + 1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift);
        return false;
    }

    /// <summary>
    /// True on the press and then at intervals while the key is held. One key is tracked at a time,
    /// so pressing another repeating key takes the repeat over.
    /// </summary>
    private bool Repeating(KeyCode key)
    {
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !Input.GetKey(key)) return false;
        _repeatTimer -= Time.UnscaledDelta;
        if (_repeatTimer > 0f) return false;
        // Adding the interval, instead of restarting from it, carries the overshoot along: a timer
        // at -0.01 becomes 0.03, so the average rate holds despite uneven frames.
        _repeatTimer += RepeatInterval;
        return true;
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blink = 0f;
    }

    private void Replace(string insert)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (insert.Length == 0 && start == end) return;
        string next = _text[..start] + insert + _text[end..];
        if (CharacterLimit > 0 && next.Length > CharacterLimit)
        {
            // Over the limit, the inserted text is cut and the text after the selection is kept.
            // With limit 5, "abcd" with "bc" selected and "wxyz" inserted, the room is 5 - (4 - 2)
            // = 3, which gives "awxyd".
            int room = Math.Max(0, CharacterLimit - (_text.Length - (end - start)));
            insert = insert[..Math.Min(insert.Length, room)];
            next = _text[..start] + insert + _text[end..];
        }
        // Set before SetText, whose refresh scrolls to the caret and whose listeners may read it.
        _caret = _anchor = start + insert.Length;
        _blink = 0f;
        SetText(next, notify: true);
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Shorter text must pull both ends back, or slicing the selection would go out of range.
        _caret = Math.Min(_caret, value.Length);
        _anchor = Math.Min(_anchor, value.Length);
        if (value == _text)
        {
            Refresh();
            return;
        }
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Keeps the characters the content type accepts when inserted at <paramref name="at"/> (or, for <paramref name="allowAll"/>, as a whole new text).</summary>
    private string Filter(string input, int at, bool allowAll)
    {
        // Characters are judged one by one against the text kept so far plus what follows the
        // selection, so a paste cannot bring in a second point: "1.2.3" in an empty Decimal field
        // becomes "1.23". The selected text is left out because it is about to be replaced.
        var kept = new System.Text.StringBuilder(input.Length);
        string before = allowAll ? "" : _text[..Math.Min(at, _text.Length)];
        string after = allowAll ? "" : _text[Math.Min(SelectionEnd, _text.Length)..];
        foreach (char c in input)
        {
            if (char.IsControl(c)) continue;
            int position = before.Length + kept.Length;
            string sofar = before + kept;
            if (Accepts(c, position, sofar + after)) kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>
    /// The argument rest is the text around the character, without the character itself. It lets a
    /// sign, a point or an @ in once; a sign must also be at position 0. Standard and Password take
    /// whatever reaches them.
    /// </summary>
    private bool Accepts(char c, int position, string rest) => ContentType switch
    {
        ContentType.Integer => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !rest.Contains('-')),
        ContentType.Decimal => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !rest.Contains('-')) || (c == '.' && !rest.Contains('.')),
        ContentType.Pin => char.IsAsciiDigit(c),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.Name => char.IsLetter(c) || c is ' ' or '\'' or '-',
        ContentType.Email => char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c) || (c == '@' && !rest.Contains('@')),
        _ => true,
    };

    /// <summary>
    /// Skips spaces to the left and then the word before them: in "foo bar", 7 goes to 4 and 4 goes
    /// to 0. Masked fields jump to the start, so the caret does not show where the spaces are.
    /// </summary>
    private int WordStart(int from)
    {
        int i = Math.Max(0, from - 1);
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return IsPassword ? 0 : i;
    }

    /// <summary>
    /// Skips spaces first, so it stops after a word, not before the next: in "foo bar", 3 goes to
    /// 7.
    /// </summary>
    private int WordEnd(int from)
    {
        int i = from;
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return IsPassword ? _text.Length : i;
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // Forced off on each refresh because TextX measures the text as one plain line; markup
            // or wrapping would put the caret out of step with the glyphs.
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Content = DisplayText;
            KeepCaretVisible();
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// Width of the text before an index, in canvas units and without the scroll offset. The masked
    /// text has the same length as the real one, so indexes fit both.
    /// </summary>
    private float TextX(int index)
    {
        if (TextComponent is null) return 0f;
        string display = DisplayText;
        return UiFonts.Measure(display.AsSpan(0, Math.Clamp(index, 0, display.Length)), TextComponent.FontSize, TextComponent.Style, RectTransform.Canvas);
    }

    private int IndexAt(float canvasX)
    {
        if (TextComponent is null) return _text.Length;
        float x = canvasX - TextComponent.RectTransform.Rect.X + TextComponent.ScrollOffset.X;
        for (int i = 0; i < _text.Length; i++)
        {
            // The middle of a character divides the positions before and after it. With characters
            // 10 wide, x = 14 gives index 1 and x = 16 gives index 2.
            float mid = (TextX(i) + TextX(i + 1)) / 2f;
            if (x < mid) return i;
        }
        return _text.Length;
    }

    /// <summary>
    /// Scrolls just far enough to show the caret. In a field 100 wide with a caret 2 wide at 150,
    /// the scroll becomes 150 - 100 + 2 = 52; moving the caret to 20 then brings it down to 20.
    /// </summary>
    private void KeepCaretVisible()
    {
        if (TextComponent is null) return;
        float width = TextComponent.RectTransform.Rect.Width;
        if (width <= 0f) return;
        float caretX = TextX(_caret), scroll = TextComponent.ScrollOffset.X;
        if (caretX - scroll > width - CaretWidth) scroll = caretX - width + CaretWidth;
        if (caretX - scroll < 0f) scroll = caretX;
        // Pulls the scroll back after text was deleted, so no gap stays at the right; text that
        // fits gets a scroll of 0.
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, TextX(_text.Length) - width + CaretWidth));
        TextComponent.ScrollOffset = new Vector2(scroll, 0f);
    }

    public void DrawOverlay(UiDrawContext context, Rect rect)
    {
        if (!IsFocused || TextComponent is null) return;
        // Needed here as well as in Refresh, since arrow keys and drags move the caret without a
        // refresh.
        KeepCaretVisible();
        Rect area = TextComponent.RectTransform.Rect;
        float scroll = TextComponent.ScrollOffset.X;
        float lineHeight = TextComponent.FontSize * 1.2f;
        float top = area.Y + (area.Height - lineHeight) / 2f;
        // Widened by the caret's width on both sides, so a caret at the very edge is not cut off.
        // PopClip below must match this call.
        context.Painter.PushClip(context.ToScreen(area.Inset(-CaretWidth, 0, -CaretWidth, 0)));
        if (SelectionEnd > SelectionStart)
        {
            float x0 = TextX(SelectionStart) - scroll, x1 = TextX(SelectionEnd) - scroll;
            context.Fill(new Rect(area.X + x0, top, x1 - x0, lineHeight), SelectionColor);
        }
        else if (_blink % 1f < 0.5f)
        {
            // Rounds to whole screen pixels, so the caret keeps an even width while scrolling: at
            // scale 1.5, 10.3 is pixel 15.45, which becomes 15 and so 10.
            float x = MathF.Round((area.X + TextX(_caret) - scroll) * context.Scale) / context.Scale;
            context.Fill(new Rect(x, top, CaretWidth, lineHeight), CaretColor);
        }
        context.Painter.PopClip();
    }
}

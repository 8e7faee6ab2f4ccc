/*
 * Drives the fixture's form through scripted mouse, keyboard and touch input, and checks what
 * widgets, listeners and the EventSystem make of it. Input set on Keys takes effect when frames
 * are stepped, so the helpers ClickAt, Click, Tap and Type pair each action with the frames it
 * needs. Tests that drag or hold a key do these steps by hand, and step a frame after each stage
 * so that it is seen on its own. Widgets added or moved by a test also need a frame before they
 * can be clicked.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Tests.Support;
using VORN.Engine.UI;

namespace VORN.Engine.Tests.UI;

public sealed class UiInteractionTests : EngineTest
{
    private readonly UiFixture _ui;

    public UiInteractionTests()
    {
        // Made here and not in a field initialiser, because initialisers run before the base
        // constructor and the form would be built before the engine is reset.
        _ui = new UiFixture();
        Frames(1); // first layout
    }

    private void ClickAt(Vector2 position)
    {
        // The pointer gets a frame at its new place before the press, so the press lands on what
        // is under it now. The two frames after the click leave room for the press and for its
        // release.
        Keys.MoveMouse(position);
        Frames(1);
        Keys.Click();
        Frames(2);
    }

    private void Click(Component widget) => ClickAt(UiFixture.Center(widget));

    // A tap is down for one frame; the frame after lets it go so the next tap is a new press.
    private void Tap(KeyCode key)
    {
        Keys.Tap(key);
        Frames(2);
    }

    /// <summary>
    /// Text goes to whatever has the focus, so a field must be clicked or selected first.
    /// </summary>
    private void Type(string text)
    {
        Keys.Type(text);
        Frames(1);
    }

    [Fact]
    public void TypingGoesToTheClickedFieldAndTabMovesToTheNext()
    {
        Click(_ui.Name);
        Type("alice");
        Tap(KeyCode.Tab);
        Type("s3cret");

        Assert.Equal("alice", _ui.Name.Text);
        Assert.Equal("s3cret", _ui.Password.Text);
        // One dot stands for each of the six characters; only the display is masked, as Text still
        // holds what was typed.
        Assert.Equal("••••••", _ui.Password.DisplayText);
        Assert.Same(_ui.Password, EventSystem.Selected);

        // Shift stays down through the whole tap, which turns Tab into a step back to the previous
        // field.
        Keys.Hold(KeyCode.LeftShift);
        Tap(KeyCode.Tab);
        Keys.Release(KeyCode.LeftShift);
        Assert.Same(_ui.Name, EventSystem.Selected);
    }

    [Fact]
    public void EnterSubmitsTheFocusedFieldAndEndsTheEditOnce()
    {
        var submitted = new List<string>();
        var ended = new List<string>();
        // Both events are recorded in lists, so a repeated call would show as a second entry.
        _ui.Password.OnSubmit.AddListener(submitted.Add);
        _ui.Password.OnEndEdit.AddListener(ended.Add);
        _ui.Password.Select();
        Type("hunter2");
        Tap(KeyCode.Return);
        Click(_ui.SignIn); // leaving the field after Enter ends nothing more

        Assert.Equal(["hunter2"], submitted);
        Assert.Equal(["hunter2"], ended);
    }

    [Fact]
    public void LeavingAFieldEndsTheEdit()
    {
        var ended = new List<string>();
        _ui.Name.OnEndEdit.AddListener(ended.Add);
        Click(_ui.Name);
        Type("bob");
        // Clicking another field is what takes the focus away; no Enter is pressed.
        Click(_ui.Password);
        Assert.Equal(["bob"], ended);
    }

    [Fact]
    public void EditingKeysMoveTheCaretSelectCopyAndPaste()
    {
        _ui.Name.Select();
        Type("hello world");
        Tap(KeyCode.Backspace);
        Assert.Equal("hello worl", _ui.Name.Text);

        // From the start of the text, five steps right with Shift held select "hello".
        Tap(KeyCode.Home);
        Keys.Hold(KeyCode.LeftShift);
        for (int i = 0; i < 5; i++) Tap(KeyCode.RightArrow);
        Keys.Release(KeyCode.LeftShift);
        Assert.Equal("hello", _ui.Name.SelectedText);

        // End must drop the selection and move the caret, or the paste would replace "hello" with
        // itself and not add it after "hello worl".
        Keys.Hold(KeyCode.LeftControl);
        Tap(KeyCode.C);
        Tap(KeyCode.End);
        Tap(KeyCode.V);
        Keys.Release(KeyCode.LeftControl);
        Assert.Equal("hello worlhello", _ui.Name.Text);

        // Select all and cut empties the field, and the clipboard now holds the whole text in
        // place of the earlier "hello".
        Keys.Hold(KeyCode.LeftControl);
        Tap(KeyCode.A);
        Tap(KeyCode.X);
        Keys.Release(KeyCode.LeftControl);
        Assert.Equal("", _ui.Name.Text);
        Assert.Equal("hello worlhello", EventSystem.Clipboard.Text);
    }

    [Fact]
    public void PasswordsAreNeverCopiedOut()
    {
        // A known value on the clipboard shows whether copy or cut touched it. The field must also
        // keep its text, so a refused cut may not delete anything.
        EventSystem.Clipboard.Text = "before";
        _ui.Password.Select();
        Type("topsecret");
        Keys.Hold(KeyCode.LeftControl);
        Tap(KeyCode.A);
        Tap(KeyCode.C);
        Tap(KeyCode.X);
        Keys.Release(KeyCode.LeftControl);
        Assert.Equal("before", EventSystem.Clipboard.Text);
        Assert.Equal("topsecret", _ui.Password.Text);
    }

    /// <summary>
    /// Characters are dropped one by one and the rest is kept. A minus counts only in front
    /// (-12a3-4 gives -1234), a decimal takes one point, and an email takes one @ and no spaces.
    /// The name case drops the digit but keeps the space before it. A limit of 0 means no limit,
    /// while 5 keeps the first five characters.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a-b 1.5@x", "a-b 1.5@x")]
    [InlineData(ContentType.Integer, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.Decimal, 0, "3.1.4x", "3.14")]
    [InlineData(ContentType.Alphanumeric, 0, "ab_c!9", "abc9")]
    [InlineData(ContentType.Pin, 0, "12ab34", "1234")]
    [InlineData(ContentType.Email, 0, "a b@c@d.e", "ab@cd.e")]
    [InlineData(ContentType.Name, 0, "Jean-Luc 2", "Jean-Luc ")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    public void ContentTypeAndLimitFilterTypedText(ContentType type, int limit, string typed, string expected)
    {
        // Type and limit are set before typing, as it is the typed text that they filter.
        _ui.Name.ContentType = type;
        _ui.Name.CharacterLimit = limit;
        _ui.Name.Select();
        Type(typed);
        Assert.Equal(expected, _ui.Name.Text);
    }

    [Fact]
    public void ClickingAButtonRunsItsListenersAndClickingBesideItDoesNot()
    {
        int clicks = 0;
        _ui.SignIn.OnClick.AddListener(() => clicks++);
        Click(_ui.SignIn);
        // This point is 5 units up and left of the button's corner, in the gap below the slider,
        // so it hits no widget.
        ClickAt(_ui.SignIn.RectTransform.ScreenRect.Position + new Vector2(-5, -5));
        Assert.Equal(1, clicks);

        // Pressing on the button and releasing elsewhere is no click.
        Keys.MoveMouse(UiFixture.Center(_ui.SignIn));
        Keys.PressMouse();
        Frames(1);
        // The bottom right of the canvas is empty, so no other widget takes the release.
        Keys.MoveMouse(new Vector2(1200, 700));
        Frames(1);
        Keys.ReleaseMouse();
        Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EnterOnAFocusedButtonClicksIt()
    {
        int clicks = 0;
        _ui.SignIn.OnClick.AddListener(() => clicks++);
        // Select gives the focus without the mouse, so the one click counted can come only from
        // Enter.
        _ui.SignIn.Select();
        Tap(KeyCode.Return);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACanvasGroupWithInteractableOffIgnoresClicksUntilSwitchedOn()
    {
        int clicks = 0;
        _ui.LockedButton.OnClick.AddListener(() => clicks++);
        // The click goes through the same steps as any other; the group's setting alone keeps the
        // listener from running.
        Click(_ui.LockedButton);
        Assert.Equal(0, clicks);
        Assert.False(_ui.LockedButton.IsInteractable);
        Assert.Equal(SelectionState.Disabled, _ui.LockedButton.State);

        // No extra frame is needed here, since Click steps frames of its own before it presses.
        _ui.LockedGroup.Interactable = true;
        Click(_ui.LockedButton);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DraggingTheSliderFollowsThePointer()
    {
        var values = new List<float>();
        // Whole numbers round away small errors in the pointer's place, so the values can be
        // compared exactly.
        _ui.Volume.WholeNumbers = true;
        _ui.Volume.OnValueChanged.AddListener(values.Add);
        var rect = _ui.Volume.RectTransform.ScreenRect;
        // A tenth of the way along a range of 0 to 100 gives 10, and pressing there sets the value
        // without any drag.
        Keys.MoveMouse(new Vector2(rect.X + rect.Width * 0.1f, rect.Center.Y));
        Frames(1);
        Keys.PressMouse();
        Frames(1);
        Assert.Equal(10f, _ui.Volume.Value);
        Keys.MoveMouse(new Vector2(rect.X + rect.Width * 0.75f, rect.Y - 40)); // off the slider still drags
        Frames(1);
        Keys.ReleaseMouse();
        Frames(1);
        Assert.Equal(75f, _ui.Volume.Value);
        // One event for each change: frames in which the value stays the same raise none.
        Assert.Equal([10f, 75f], values);

        Keys.MoveMouse(new Vector2(rect.X + rect.Width * 0.3f, rect.Center.Y));
        Frames(2);
        Assert.Equal(75f, _ui.Volume.Value); // moving without a press changes nothing
    }

    [Fact]
    public void PickingADropdownOptionSetsTheValueAndClosesTheList()
    {
        var picked = new List<int>();
        _ui.Region.OnValueChanged.AddListener(picked.Add);
        Click(_ui.Region);
        Assert.True(_ui.Region.IsOpen);
        Assert.False(_ui.Region.OpenedAbove);
        Assert.Equal(4, _ui.Region.Items.Count);

        // Items count from zero, so index 2 is "Asia", and the same index is what the value and
        // the event report.
        Click(_ui.Region.Items[2]);
        Assert.False(_ui.Region.IsOpen);
        Assert.Equal(2, _ui.Region.Value);
        Assert.Equal("Asia", _ui.Region.CaptionText!.Content);
        Assert.Equal([2], picked);
    }

    [Fact]
    public void ADropdownNearTheBottomOpensAboveAndAClickOutsideClosesIt()
    {
        // The box ends at 660 + 40 = 700 on a canvas 720 high, which leaves 20 units below it: too
        // few for four options.
        _ui.Region.RectTransform.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(700, 660));
        Frames(1);
        Click(_ui.Region);
        Assert.True(_ui.Region.OpenedAbove);
        // Y grows downwards, so the list's bottom edge at or before the box's top edge means it
        // lies wholly above.
        Assert.True(_ui.Region.ListRect!.Rect.Bottom <= _ui.Region.RectTransform.Rect.Y);

        int clicks = 0;
        _ui.SignIn.OnClick.AddListener(() => clicks++);
        Click(_ui.SignIn); // the open list's blocker takes this click
        Assert.False(_ui.Region.IsOpen);
        Assert.Equal(0, clicks);
        // Closing by a click outside picks nothing, so the first option stays chosen.
        Assert.Equal(0, _ui.Region.Value);
    }

    [Fact]
    public void TheKeyboardOpensAndPicksFromTheDropdown()
    {
        _ui.Region.Select();
        Tap(KeyCode.Return);
        Assert.True(_ui.Region.IsOpen);
        // The highlight starts at the current value, 0, so two steps down reach 2. Return opens
        // the list the first time and picks from it the second.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.Return);
        Assert.False(_ui.Region.IsOpen);
        Assert.Equal(2, _ui.Region.Value);
    }

    [Fact]
    public void ScrollingTheListBringsLaterRowsUnderThePointer()
    {
        int clicked = -1;
        for (int i = 0; i < _ui.Rows.Count; i++)
        {
            // A for loop has one variable for all its turns. Without this copy each listener would
            // report its final value, 100, and not its own row.
            int index = i;
            _ui.Rows[i].OnClick.AddListener(() => clicked = index);
        }
        Vector2 point = UiFixture.Center(_ui.List);
        // Clicking the middle of the list first records which row lies there, to compare with the
        // row found at the same point after scrolling.
        ClickAt(point);
        int before = clicked;

        Keys.MoveMouse(point);
        // A negative amount moves towards later rows, which shows as a growing Offset.Y.
        Keys.Scroll(-10f);
        Frames(2);
        Assert.True(_ui.List.Offset.Y > 0f);
        ClickAt(point);
        Assert.True(clicked > before, $"row {clicked} after scrolling, row {before} before");

        // Far more than the list can scroll, so the offset must stop at the end: position 1, with
        // the last row's bottom inside the view give or take half a unit.
        Keys.Scroll(-1000f);
        Frames(2);
        Assert.Equal(1f, _ui.List.NormalizedPosition.Y, 3);
        Assert.True(_ui.Rows[^1].RectTransform.Rect.Bottom <= _ui.List.Viewport!.Rect.Bottom + 0.5f);
    }

    [Fact]
    public void DraggingTheListScrollsItWithoutClickingTheRowUnderneath()
    {
        int clicks = 0;
        // Every row gets the listener, because the pointer passes over several rows during the
        // drag and none may count it as a click.
        foreach (Button row in _ui.Rows) row.OnClick.AddListener(() => clicks++);
        Vector2 start = UiFixture.Center(_ui.List);
        Keys.MoveMouse(start);
        Frames(1);
        Keys.PressMouse();
        Frames(1);
        // Five steps of 20 move the pointer up by 100 in all, with a frame each, so the list sees
        // a drag and not one jump.
        for (int i = 1; i <= 5; i++)
        {
            Keys.MoveMouse(start - new Vector2(0, 20 * i));
            Frames(1);
        }
        Keys.ReleaseMouse();
        Frames(1);
        Assert.Equal(0, clicks);
        // Asks for 90 of the 100 units, so up to 10 may be lost before the drag takes hold.
        Assert.True(_ui.List.Offset.Y >= 90f, $"offset {_ui.List.Offset.Y}");
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        Click(_ui.Remember);
        Assert.True(_ui.Remember.IsOn);
        Assert.True(_ui.Remember.Checkmark!.Enabled);
        Click(_ui.Remember);
        Assert.False(_ui.Remember.IsOn);

        var group = _ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        Toggle a = UiFactory.Toggle(_ui.Canvas, "A"), b = UiFactory.Toggle(_ui.Canvas, "B");
        a.RectTransform.Place(Vector2.Zero, new Vector2(100, 30), new Vector2(400, 400));
        b.RectTransform.Place(Vector2.Zero, new Vector2(100, 30), new Vector2(400, 440));
        a.Group = group;
        b.Group = group;
        // The new toggles have no laid-out rectangle until this frame, and Click aims at its
        // centre.
        Frames(1);
        Click(a);
        // Turning b on must turn a off through the group, as nothing here sets a directly.
        Click(b);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Click(b); // switching the last one off is refused
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);
    }

    [Fact]
    public void AModalCanvasTakesAllInput()
    {
        int below = 0, above = 0;
        _ui.SignIn.OnClick.AddListener(() => below++);
        // The higher sort order puts this canvas over the form, and Modal makes it take input even
        // where it shows nothing.
        Canvas modal = UiFactory.Canvas("Modal", sortOrder: 10);
        modal.Modal = true;
        Button ok = UiFactory.Button(modal, "OK");
        ok.RectTransform.Place(Vector2.Zero, new Vector2(100, 40), new Vector2(1000, 600));
        ok.OnClick.AddListener(() => above++);
        Frames(1);

        Click(_ui.SignIn);
        // Focus is put on the covered button on purpose: Tab must then go to the modal's own
        // button and not to the next widget of the form.
        _ui.SignIn.Select();
        Tap(KeyCode.Tab);
        Assert.Same(ok, EventSystem.Selected);
        Click(ok);
        Assert.Equal((0, 1), (below, above));

        // Once the modal is inactive, the same click that was swallowed before reaches the form
        // again.
        modal.SceneObject.SetActive(false);
        Click(_ui.SignIn);
        Assert.Equal(1, below);
    }

    [Fact]
    public void TouchAreasKnowWhichFingersRestOnThem()
    {
        Image pad = UiFactory.Panel(_ui.Canvas, name: "Pad");
        pad.RectTransform.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(1000, 450));
        TouchArea area = pad.SceneObject.AddComponent<TouchArea>();
        Frames(1);

        // The pad covers (1000, 450) to (1200, 650), so finger 3 lands on its centre and finger 4
        // far outside it.
        Keys.TouchDown(3, new Vector2(1100, 550));
        Keys.TouchDown(4, new Vector2(100, 700)); // elsewhere
        Frames(1);
        Assert.Equal([3], area.Touches.Select(t => t.PointerId));

        Keys.TouchMove(3, new Vector2(1250, 560)); // slides off the pad, still belongs to it
        Frames(1);
        Assert.Equal(new Vector2(1250, 560), area.Touches.Single().Position);
        // The start stays where the finger first landed, while Position follows it.
        Assert.Equal(new Vector2(1100, 550), area.Touches.Single().StartPosition);

        // Finger 4 is still down at this point, so IsTouched turning false also shows that it
        // never counted for this pad.
        Keys.TouchUp(3);
        Frames(2);
        Assert.False(area.IsTouched);
    }

    [Fact]
    public void RowsClonedFromATemplateHaveTheirOwnListeners()
    {
        int template = 0, copy = 0;
        Button original = _ui.Rows[0];
        original.OnClick.AddListener(() => template++);
        // Cloned after the template got its listener, so a listener carried over or shared would
        // show in the template count. The parent is the canvas and not the list, so the copy can
        // be placed at a fixed spot.
        SceneObject clone = SceneObject.Instantiate(original.SceneObject, _ui.Canvas.Transform);
        Button cloned = clone.GetComponent<Button>()!;
        cloned.RectTransform.Place(Vector2.Zero, new Vector2(100, 30), new Vector2(400, 600));
        cloned.OnClick.AddListener(() => copy++);
        Frames(1);

        Click(cloned);
        Assert.Equal((0, 1), (template, copy));
        // The reference inside the copy must lead to the copy's own image; one still pointing at
        // the template's would colour the wrong button.
        Assert.Same(clone.GetComponent<Image>(), cloned.TargetGraphic);
    }
}

/*
 * Builds the widgets the interaction tests click, type into and drag, and exposes each as a field
 * so that tests can reach it. Everything is made in the constructor, but the widgets have usable
 * screen rectangles only after a frame has laid them out, so a test must step one before it calls
 * Center. Tests depend on the places, sizes and ranges given here, so changing one can break an
 * expected number elsewhere.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.UI;

namespace VORN.Engine.Tests.UI;

/// <summary>A small sign-in form laid out at fixed places on a 1280 x 720 canvas, plus a list and a locked panel.</summary>
internal sealed class UiFixture
{
    public readonly Canvas Canvas;
    public readonly InputField Name, Password;
    public readonly Button SignIn, LockedButton;
    public readonly Toggle Remember;
    public readonly Slider Volume;
    public readonly Dropdown Region;
    public readonly ScrollView List;
    public readonly List<Button> Rows = new();
    public readonly CanvasGroup LockedGroup;

    public UiFixture()
    {
        // The scope lasts until the constructor returns, so the whole form is built inside it.
        using var scope = new ConstructionScope();
        Canvas = UiFactory.Canvas("Canvas");
        Name = UiFactory.InputField(Canvas, "Name");
        // The second vector is the size and the third the place. The fields are 40 high and start
        // 50 apart, which leaves gaps of 10 where a click hits neither.
        Name.RectTransform.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 20));
        Password = UiFactory.InputField(Canvas, "Password", ContentType.Password);
        Password.RectTransform.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 70));
        Region = UiFactory.Dropdown(Canvas, ["Europe", "America", "Asia", "Oceania"]);
        Region.RectTransform.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 120));
        Remember = UiFactory.Toggle(Canvas, "Remember me");
        Remember.RectTransform.Place(Vector2.Zero, new Vector2(300, 30), new Vector2(20, 170));
        // A range of 0 to 100 makes a point along the slider read as a percentage: a tenth of the
        // way is 10.
        Volume = UiFactory.Slider(Canvas, 0f, 100f, 50f);
        Volume.RectTransform.Place(Vector2.Zero, new Vector2(200, 24), new Vector2(20, 210));
        SignIn = UiFactory.Button(Canvas, "Sign in");
        SignIn.RectTransform.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 250));

        List = UiFactory.ScrollView(Canvas, out RectTransform content);
        List.RectTransform.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(600, 20));
        // A hundred rows of 30 need at least 3000 units against a view of 300, so the list has
        // plenty to scroll. The rows go into the content, not into the list itself, so that they
        // move with it.
        for (int i = 0; i < 100; i++)
        {
            Button row = UiFactory.Button(content, $"Row {i}");
            row.RectTransform.SizeDelta = new Vector2(0, 30);
            Rows.Add(row);
        }

        Image locked = UiFactory.Panel(Canvas, name: "Locked");
        locked.RectTransform.Place(Vector2.Zero, new Vector2(300, 100), new Vector2(20, 400));
        LockedGroup = locked.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the panel, so it reaches the button through its parent; the button
        // itself is never switched off.
        LockedGroup.Interactable = false;
        LockedButton = UiFactory.Button(locked, "Locked");
        LockedButton.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40));
    }

    /// <summary>
    /// Looks the rectangle up at the moment of the call, so a widget that was just made or moved
    /// needs a frame first. The widget's object must have a RectTransform.
    /// </summary>
    public static Vector2 Center(Component widget) => widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
}

/*
 * Builds the support window's widget tree and hands its parts to a kx_UserSupport component, which
 * does the work from then on; nothing is kept here. Build nests a card in a sliding frame, fills a
 * column with the form and the reply area, then adds the loading line, the hide link and the
 * sign-in cover straight to the card. Typing, clicks and the login screen's OnLogin event reach
 * the component through the listeners added here.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using static VORN.Game.Content.Login.LoginWidgets;

namespace VORN.Game.Content.Login;

/// <summary>
/// The login screen's support window: it slides in over the game's name from the left edge, holds the ticket form,
/// and under it the player's open ticket with the team's reply.
/// </summary>
internal static class SupportWindow
{
    /// <summary>
    /// The sliding frame is Width + Margin = 610 wide and the card in it 540, which leaves an empty
    /// strip of 70 at the card's left. A constant cannot be invoked, so the Height(...) call below
    /// still binds to the LoginWidgets method.
    /// </summary>
    private const float Width = 540f, Height = 610f, Margin = 70f;

    public static kx_UserSupport Build(Canvas canvas, kx_LoginPro screen)
    {
        RectTransform slider = UiFactory.Element(canvas, "Support Window");
        slider.Place(new Vector2(0f, 0.5f), new Vector2(Width + Margin, Height), new Vector2(-(Width + Margin), 0f));
        // Opaque: it slides over the game's name.
        Image card = UiFactory.Panel(slider, Theme.Panel with { A = 1f }, name: "Card");
        card.OutlineColor = Theme.PanelOutline;
        card.OutlineWidth = 1f;
        card.RectTransform.Stretch(Margin, 0f, 0f, 0f);
        var support = slider.SceneObject.AddComponent<kx_UserSupport>();
        support.WindowTransform = slider;
        // The same -610 as the starting offset passed to Place above; change the two together.
        support.WindowSize = -(Width + Margin);
        support.LoginPro = screen;

        RectTransform column = Column(card, "Column", "Support", "Write to the team: a title and what happened. The reply shows here.");
        // Replaces the full stretch that Column set. The rows need 38 + 40 + 62 + 62 + 46 + 196 =
        // 444 plus five gaps of 10, so 494 of the 560 left between these insets; the hide link
        // uses the spare space at the bottom.
        column.Stretch(32f, 26f, 32f, 24f);
        // The placeholders merely tell the player the minimum lengths; the last argument sets the
        // upper limit.
        support.TitleInput = Field(column, "Title", "At least 3 characters", ContentType.Standard, "Title", 60);
        support.ContentInput = Field(column, "Message", "At least 14 characters", ContentType.Standard, "Message", 300);
        support.TitleInput.OnValueChanged.AddListener(_ => support.CheckTexts());
        support.ContentInput.OnValueChanged.AddListener(_ => support.CheckTexts());
        support.SummitButton = Primary(column, "Send ticket", "Send Button");
        support.SummitButton.OnClick.AddListener(support.Send);

        RectTransform reply = UiFactory.Element(column, "Reply Window");
        Height(reply, 196f);
        // The ticket box and its close button share this parent, so the component can switch both
        // through one object.
        support.ReplyWindow = reply.SceneObject;
        Image box = UiFactory.Panel(reply, new Color(1f, 1f, 1f, 0.04f), name: "Ticket");
        box.OutlineColor = Theme.FieldOutline;
        box.OutlineWidth = 1f;
        // The reply area has no layout group, so its children are placed by hand: the box takes
        // 196 - 50 = 146, and the button below starts at 156 and ends at 196.
        box.RectTransform.Stretch(0f, 0f, 0f, 50f);
        Caption(box, "YOUR TICKET", 10f);
        support.MessageText = Body(box, 30f, 40f, Theme.Text);
        Caption(box, "REPLY FROM THE TEAM", 74f);
        support.ReplyText = Body(box, 94f, 46f, Theme.Accent);
        support.CloseButton = Secondary(reply, "Close ticket", "Close Ticket");
        support.CloseButton.RectTransform.StretchTop(40f, 156f);
        support.CloseButton.OnClick.AddListener(support.CloseTicket);

        Text loading = UiFactory.Label(card, "Talking to the account server…", 14f, name: "Loading");
        loading.Color = Theme.Accent;
        loading.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 24f), new Vector2(32f, -8f));
        support.Loading = loading.SceneObject;
        Button hide = Link(card, "Hide ›", "Hide", TextAlign.MiddleRight);
        hide.RectTransform.Place(new Vector2(1f, 0f), new Vector2(90f, 30f), new Vector2(-24f, 22f));
        hide.OnClick.AddListener(support.Show);

        Image block = UiFactory.Panel(card, name: "Login Block");
        // Inset by the card's outline width, so the outline stays visible around the cover.
        block.RectTransform.Stretch(1f, 1f, 1f, 1f);
        Text blocked = UiFactory.Label(block, "Sign in to write to the team.", 18f, name: "Text");
        blocked.Alignment = TextAlign.MiddleCenter;
        blocked.RectTransform.Stretch();
        support.LoginBlock = block.SceneObject;
        screen.OnLogin.AddListener(support.OnLogin);
        return support;
    }

    private static void Caption(Component parent, string text, float top)
    {
        Text caption = UiFactory.Label(parent, text, 12f, name: "Caption");
        caption.Color = Theme.MutedText;
        caption.Style = FontStyle.Bold;
        caption.RectTransform.StretchTop(18f, top, 14f, 14f);
    }

    // Typed by players and the team: shown as written, never as markup.
    private static Text Body(Component parent, float top, float height, Color color)
    {
        Text text = UiFactory.Label(parent, "", 15f, name: "Body");
        text.Color = color;
        text.RichText = false;
        text.Alignment = TextAlign.UpperLeft;
        // The box does not grow with its text. The first body ends at 30 + 40 = 70, just above the
        // caption at 74, so longer text is cut with an ellipsis.
        text.Overflow = TextOverflow.Ellipsis;
        text.RectTransform.StretchTop(height, top, 14f, 14f);
        return text;
    }
}

/*
 * Checks that UiQuery finds texts and nodes as a user would see them, and that it offers a click
 * point only where a click would reach a button. Each test builds its nodes in a UiScene and runs
 * a frame before querying. Being shown and being clickable are separate answers: TextsShowing
 * lists the visible matches, and UiQuery.ClickPoint gives null for one that can't be pressed.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

/// <summary>Finding UI by what the user sees, as the automation's click-text and expect-text do.</summary>
public class UiQueryTests
{
    /// <summary>A button at (x, y) with a label child filling it.</summary>
    static (Button button, Text label) LabelledButton(UiScene s, string text, float x, float y, Node? parent = null)
    {
        var n = s.At(text + " button", x, y, 200, 60, parent);
        n.AddComponent<Image>();
        var button = n.AddComponent<Button>();
        var label = s.Add(text + " label", n).AddComponent<Text>();
        label.text = text;
        return (button, label);
    }

    /// <summary>
    /// Takes the first match that has a click point, in the order TextsShowing gives. The result is
    /// null both when the text isn't shown and when none of its matches can be clicked.
    /// </summary>
    static Vector2? ClickPoint(UiScene s, string text) =>
        UiQuery.TextsShowing(s.world, text).Select(e => UiQuery.ClickPoint(e, null)).FirstOrDefault(p => p is not null);

    [Fact]
    public void A_text_is_shown_only_where_the_user_could_see_it()
    {
        var s = new UiScene();
        s.At("Plain", 0, 0, 100, 20).AddComponent<Text>().text = "Plain  words\nwrapped";
        var hidden = s.At("Hidden", 0, 30, 100, 20);
        hidden.AddComponent<Text>().text = "Inactive";
        hidden.SetActive(false);
        var clear = s.At("Clear", 0, 60, 100, 20).AddComponent<Text>();
        clear.text = "Transparent";
        clear.color = ColorRgba.Black.WithAlpha(0);
        var faded = s.At("Faded", 0, 90, 100, 20);
        faded.AddComponent<CanvasGroup>().alpha = 0;
        s.Add("In faded", faded).AddComponent<Text>().text = "Faded out";
        var mask = s.At("Mask", 0, 120, 100, 20);
        mask.AddComponent<RectMask>();
        // The mask covers y 120..140, and this child sits 40 below the mask's top, at 160..180, so
        // nothing of it remains.
        s.At("Clipped", 0, 40, 100, 20, mask).AddComponent<Text>().text = "Scrolled away";
        s.At("Inside", 0, 0, 100, 20, mask).AddComponent<Text>().text = "In the mask";
        s.At("Off", 900, 0, 100, 20).AddComponent<Text>().text = "Off the window";
        s.Frame();

        // Runs of spaces and line breaks count as one space, so the text is matched as it reads.
        // Sorting keeps the order of the nodes out of this check.
        Assert.Equal(["In the mask", "Plain words wrapped"], UiQuery.ShownTexts(s.world).Order());
        Assert.Single(UiQuery.TextsShowing(s.world, "Plain words wrapped"));
        // A text must match as a whole; its first word alone finds nothing.
        Assert.Empty(UiQuery.TextsShowing(s.world, "Plain"));
    }

    [Fact]
    public void The_click_point_lands_on_the_texts_button_and_a_click_there_presses_it()
    {
        var s = new UiScene();
        var (button, _) = LabelledButton(s, "I Agree", 300, 500);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.Frame();

        var point = ClickPoint(s, "I Agree");
        // The middle of the button: 300 + 200/2 and 500 + 60/2.
        Assert.Equal(new Vector2(400, 530), point);
        s.Click(point!.Value);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Nothing_is_clicked_on_a_disabled_button_a_plain_text_or_under_an_overlay()
    {
        var s = new UiScene();
        var (disabled, _) = LabelledButton(s, "Disabled", 0, 0);
        disabled.interactable = false;
        s.At("Title", 0, 100, 200, 40).AddComponent<Text>().text = "Title";
        LabelledButton(s, "Covered", 0, 200);
        var overlayRoot = s.world.CreateNode("Fade");
        // A canvas of its own with a higher sorting order lies above the scene's canvas. Its image
        // is half transparent, so what is below can still be seen but no longer clicked.
        overlayRoot.AddComponent<Canvas>().sortingOrder = 100;
        RectTransform.Of(overlayRoot);
        s.Add("Fade image", overlayRoot).AddComponent<Image>().color = ColorRgba.White.WithAlpha(0.5f);
        s.Frame();

        Assert.Null(ClickPoint(s, "Disabled"));
        Assert.Null(ClickPoint(s, "Title"));
        Assert.Null(ClickPoint(s, "Covered"));
        // The text is still found under the overlay; only its click point is gone.
        Assert.Single(UiQuery.TextsShowing(s.world, "Covered"));

        overlayRoot.SetActive(false);
        disabled.interactable = true;
        // Both obstacles are lifted, and the queries see that after another frame. It shows that
        // the nulls above came from them and not from how the buttons were built.
        s.Frame();
        Assert.NotNull(ClickPoint(s, "Covered"));
        Assert.NotNull(ClickPoint(s, "Disabled"));
    }

    [Fact]
    public void The_topmost_of_two_equal_texts_comes_first_and_nodes_are_found_by_name()
    {
        var s = new UiScene();
        LabelledButton(s, "OK", 0, 0);
        var popupRoot = s.world.CreateNode("Popup");
        popupRoot.AddComponent<Canvas>().sortingOrder = 5;
        RectTransform.Of(popupRoot);
        LabelledButton(s, "OK", 400, 400, popupRoot);
        s.Frame();

        var found = UiQuery.TextsShowing(s.world, "OK");
        Assert.Equal(2, found.Count);
        // The popup's button comes first though it was created last, because its canvas sorts
        // higher; its middle is (400+100, 400+30).
        Assert.Equal(new Vector2(500, 430), UiQuery.ClickPoint(found[0], null));
        // Both buttons have this name, so the canvas node of the entry's frame tells them apart.
        var named = Assert.Single(UiQuery.NodesNamed(s.world, "OK button"), e => e.frame.node == popupRoot);
        Assert.Equal(new RectF(400, 400, 200, 60), named.visibleRect);
    }
}

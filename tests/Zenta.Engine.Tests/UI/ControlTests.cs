/*
 * Drives text fields, sliders, toggles, a drop-down and the pointer's shape with simulated input,
 * and checks the values, events and draw commands that come out. The interaction tests build
 * controls in a UiScene, run a frame, then feed input and run more frames. Click, Drag, Keys and
 * Type run their own frames, while pasted text, hover and compositions are set on s.input and take
 * effect only in a later frame. Listener lists keep growing during a test, so their contents
 * depend on the steps before. Input positions are window pixels, which equal canvas units unless
 * the scene has a scale factor.
 */
using Zenta.Engine.Input;
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The field covers x 0 to 300 and y 0 to 40, with its text inset by 10 on the left and right,
    /// so text starts at x = 10 and 280 units of it are visible. The returned lists are the ones
    /// the listeners add to, so a test sees later events in them too.
    /// </summary>
    static InputField MakeField(UiScene s, out List<string> changes, out List<string> ends)
    {
        var n = s.At("Field", 0, 0, 300, 40);
        n.AddComponent<Image>();
        var area = s.Add("Text Area", n, rt => rt.Stretch(10, 0, 10, 0));
        // The mask clips the text to the area, which matters once the text is longer than 280
        // units and scrolls.
        area.AddComponent<RectMask>();
        var textNode = s.Add("Text", area, rt => rt.Stretch());
        var text = textNode.AddComponent<Text>();
        text.fontSize = 20; // 10 units a character
        var placeholderNode = s.Add("Placeholder", area, rt => rt.Stretch());
        var placeholder = placeholderNode.AddComponent<Text>();
        placeholder.text = "School name";
        var field = n.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        var c = new List<string>();
        var e = new List<string>();
        field.onValueChanged.AddListener(c.Add);
        field.onEndEdit.AddListener(e.Add);
        changes = c;
        ends = e;
        // One frame runs before the field is handed over, so the first click already finds it laid
        // out.
        s.Frame();
        return field;
    }

    /// <summary>
    /// Each entry gets a frame of its own, so the order of the keys is the order of the edits. In
    /// "Shift+Right" the last part is the key pressed and the parts before it are modifiers, held
    /// for that frame only and then let go, so they cannot leak into the next entry.
    /// </summary>
    static void Keys(UiScene s, params string[] keys)
    {
        foreach (var k in keys)
        {
            var held = k.Split('+');
            foreach (var h in held[..^1]) s.input.keysDown.Add(h);
            s.input.keysPressed.Add(held[^1]);
            s.Frame();
            foreach (var h in held[..^1]) s.input.keysDown.Remove(h);
        }
    }

    /// <summary>
    /// The whole string arrives in one frame, so a limit or a filter meets several characters at
    /// once.
    /// </summary>
    static void Type(UiScene s, string text)
    {
        s.input.typedText = text;
        s.Frame();
    }

    [Fact]
    public void Editing_a_field_with_typing_keys_selection_and_paste()
    {
        var s = new UiScene();
        var field = MakeField(s, out var changes, out _);
        Assert.True(field.placeholder!.enabled);
        s.Click(new Vector2(100, 20));
        Assert.True(field.isFocused);

        // "Helo" leaves the caret at 4, Left moves it to 3, and the "l" goes in there, giving
        // "Hello" with the caret at 4.
        Type(s, "Helo");
        Keys(s, "Left");
        Type(s, "l");
        Assert.Equal("Hello", field.text);
        Assert.False(field.placeholder.enabled);
        // End and Backspace take the "o", Home and Delete take the "H". The caret is then at 0,
        // which the selection below starts from.
        Keys(s, "End", "Backspace", "Home", "Delete");
        Assert.Equal("ell", field.text);
        Keys(s, "Shift+Right", "Shift+Right");
        Assert.Equal("el", field.selectedText);
        // The selected "el" is replaced by the one character that gets through, so "ell" becomes
        // "Yl".
        Type(s, "\tY\r\n"); // control characters never get in
        Assert.Equal("Yl", field.text);
        Keys(s, "Control+A");
        s.input.pastedText = "Zenta Primary";
        s.Frame();
        Assert.Equal("Zenta Primary", field.text);
        // The paste replaced the whole selection, and the caret stands after its 13 characters.
        Assert.Equal(13, field.caretPosition);
        Assert.Equal("Zenta Primary", changes[^1]);
        Assert.Equal("Zenta Primary", field.textComponent!.text);
    }

    [Fact]
    public void Control_C_copies_and_Control_X_cuts_the_selection_but_never_a_password()
    {
        var s = new UiScene();
        var field = MakeField(s, out _, out _);
        s.Click(new Vector2(100, 20));
        Type(s, "Hello world");
        Keys(s, "Control+C"); // nothing selected: nothing copied
        Assert.Null(s.input.copiedText);
        // Five steps left from the end of the text select "world", and copying leaves the text as
        // it was.
        Keys(s, "Shift+Left", "Shift+Left", "Shift+Left", "Shift+Left", "Shift+Left", "Control+C");
        Assert.Equal("world", s.input.copiedText);
        Assert.Equal("Hello world", field.text);
        // Cleared by hand, so that the next check can be met only by the cut and not by the copy
        // before it.
        s.input.copiedText = null;
        Keys(s, "Control+A", "Control+X");
        Assert.Equal("Hello world", s.input.copiedText);
        Assert.Equal("", field.text);

        s.input.copiedText = null;
        field.contentType = InputContentType.Password;
        // The cut above emptied the field, so the text is exactly "secret". A refused cut must
        // leave the text in place as well as the clipboard empty.
        Type(s, "secret");
        Keys(s, "Control+A", "Control+C", "Control+X");
        Assert.Null(s.input.copiedText);
        Assert.Equal("secret", field.text);
    }

    [Fact]
    public void The_pointer_is_an_I_beam_over_a_field_a_hand_over_a_button_and_an_arrow_elsewhere()
    {
        var s = new UiScene();
        var field = MakeField(s, out _, out _);
        var buttonNode = s.At("Go", 0, 100, 200, 50);
        buttonNode.AddComponent<Image>();
        var button = buttonNode.AddComponent<Button>();
        // The label stretches over the whole button and lies on top of it, so a pointer at (100,
        // 125) is over the label and the hand has to come from the button above it in the tree.
        var label = s.Add("Label", buttonNode, rt => rt.Stretch());
        label.AddComponent<Text>().text = "Go";
        // The shape is worked out during the frame, so the position has to be set first and the
        // shape read afterwards.
        PointerShape Over(float x, float y)
        {
            s.input.hoverPosition = new Vector2(x, y);
            s.Frame();
            return s.input.pointerShape;
        }
        Assert.Equal(PointerShape.Text, Over(100, 20));
        Assert.Equal(PointerShape.Hand, Over(100, 125)); // over the button's label too
        Assert.Equal(PointerShape.Arrow, Over(600, 500));
        // Controls that cannot be used give no hint that they can: the same two points now show
        // the arrow.
        button.interactable = false;
        field.interactable = false;
        Assert.Equal(PointerShape.Arrow, Over(100, 125));
        Assert.Equal(PointerShape.Arrow, Over(100, 20));
        s.input.hoverPosition = null;
        s.Frame();
        Assert.Equal(PointerShape.Arrow, s.input.pointerShape);
    }

    [Fact]
    public void An_input_methods_composition_shows_underlined_at_the_caret_takes_the_keys_and_only_its_commit_is_text()
    {
        var s = new UiScene(scaleFactor: 2);
        var field = MakeField(s, out var changes, out _);
        // There is no caret rectangle while no field is being edited, which the end of this test
        // checks again after the focus is lost.
        Assert.Null(s.input.textEntryCaret);
        // Input is in window pixels, so at a scale of 2 this is the point (100, 20) in canvas
        // units, inside the field.
        s.Click(new Vector2(200, 40));
        Type(s, "ab");
        Keys(s, "Left");
        s.Frame();
        // The caret's rectangle in window pixels (the canvas is drawn at twice its units): after "a", 10 + 10 units in.
        Assert.Equal(2 * 20, s.input.textEntryCaret!.Value.x, 1);

        // Counted before composing, so the check below shows that a composition raises no change
        // events.
        var changed = changes.Count;
        s.input.composition = "zhong wen";
        // The cursor counts characters within the composition: 5 puts it after "zhong", before the
        // space.
        s.input.compositionCursor = 5;
        Keys(s, "Backspace", "Enter", "Left"); // the input method's while it composes
        Assert.Equal("ab", field.text);
        Assert.Equal(changed, changes.Count);
        Assert.True(field.isFocused);
        Assert.Equal("azhong wenb", field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);
        // The caret follows the composition's cursor (after "azhong"), and the input method's list with it.
        Assert.Equal(2 * (10 + 60), s.input.textEntryCaret!.Value.x, 1);
        var items = s.Draw()[0].drawList.items.OfType<FillRect>().ToList();
        // A caret is thin and tall, while the underline is low and wider than two characters, so
        // height and width together pick it out from the other fills.
        var underline = items.Single(r => r.rect.height < 6 && r.rect.width > 2 * 10);
        // It starts after "a", at 10 + 10 units, and runs under the 9 characters of "zhong wen",
        // 90 units, both doubled to pixels.
        Assert.Equal(2 * 20, underline.rect.x, 1);
        Assert.Equal(2 * 90, underline.rect.width, 1);

        // The commit: the composition goes and its text comes in at the caret, as typed.
        s.input.composition = "";
        s.input.typedText = "中文";
        s.Frame();
        Assert.Equal("a中文b", field.text);
        // The caret was at 1, after "a", and moves past the two committed characters.
        Assert.Equal(3, field.caretPosition);
        Assert.DoesNotContain(s.Draw()[0].drawList.items.OfType<FillRect>(), r => r.rect.height < 6 && r.rect.width > 2 * 10);

        // Leaving the field drops a composition under way, and the input method is no longer asked for.
        s.input.composition = "ren";
        s.Frame();
        s.Click(new Vector2(700, 500));
        // Cleared only after the click's frames have run, so the text checked next was produced
        // while "ren" was still pending.
        s.input.composition = "";
        Assert.Equal("a中文b", field.textComponent.text);
        Assert.Null(s.input.textEntryCaret);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit_once()
    {
        var s = new UiScene();
        var field = MakeField(s, out _, out var ends);
        s.Click(new Vector2(100, 20));
        Type(s, "abc");
        Keys(s, "Enter");
        Assert.False(field.isFocused);
        Type(s, "zzz"); // no longer focused: ignored
        // The exact list also shows that the ignored typing raised no second end event.
        Assert.Equal(["abc"], ends);

        // "abc" ends at x = 40, so a press at 100 lands beyond it and puts the caret at the end,
        // where "d" is added.
        s.Click(new Vector2(100, 20));
        Type(s, "d");
        s.Click(new Vector2(600, 500)); // empty canvas
        Assert.False(field.isFocused);
        // The click takes two frames, press and release, and still adds only one entry.
        Assert.Equal(["abc", "abcd"], ends);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_pasting_and_a_press_places_the_caret()
    {
        var s = new UiScene();
        var field = MakeField(s, out _, out _);
        field.characterLimit = 5;
        s.Click(new Vector2(100, 20));
        Type(s, "abcdefgh");
        Assert.Equal("abcde", field.text);
        // Home leaves nothing selected, so the paste has nothing to replace and would have to add
        // to a text that is already full.
        Keys(s, "Home");
        s.input.pastedText = "XYZ";
        s.Frame();
        Assert.Equal("abcde", field.text);
        // Text starts at x = 10; a press at 10 + 2.4 characters lands between "ab" and "c".
        s.Click(new Vector2(10 + 24, 20));
        Assert.Equal(2, field.caretPosition);
        // Backspace takes the "b" before the caret, leaving four characters and so room for one
        // more: "Q" goes in at 1.
        Keys(s, "Backspace");
        Type(s, "Q");
        Assert.Equal("aQcde", field.text);
    }

    [Fact]
    public void The_caret_is_drawn_while_focused_and_long_text_scrolls_to_keep_it_in_view()
    {
        var s = new UiScene();
        var field = MakeField(s, out _, out _);
        s.Click(new Vector2(100, 20));
        Type(s, new string('x', 40)); // 400 units in a 280-unit area
        var items = s.Draw()[0].drawList.items.ToList();
        // The caret is the last fill drawn, over the field's background.
        var caret = items.OfType<FillRect>().Last();
        Assert.InRange(caret.rect.x, 10, 291);
        var text = items.OfType<DrawText>().Single(t => t.text.StartsWith('x'));
        // The text moves left by what does not fit, 400 - 280 = 120 units, which brings the caret
        // at its end to x = 290, the right edge of the area.
        Assert.Equal(10 - 120, text.position.X, 2);
        // The clip has to be pushed before the text is drawn, or the part scrolled out would show
        // outside the field.
        Assert.True(items.IndexOf(items.OfType<PushClip>().First()) < items.IndexOf(text));
    }

    /// <summary>
    /// A step of 0 means no snapping, so 3.3 stays as it is. With a step of 2.5, 3.6 is 1.44 steps
    /// and goes down to 2.5, while 3.8 is 1.52 steps and goes up to 5. Values outside the range end
    /// at its nearer limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0f, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 0f, 3.6f, 4f)]
    [InlineData(0f, 10f, false, 2.5f, 3.6f, 2.5f)]
    [InlineData(0f, 10f, false, 2.5f, 3.8f, 5f)]
    [InlineData(1f, 2f, false, 0.25f, 7f, 2f)]
    [InlineData(1f, 2f, false, 0.25f, -3f, 1f)]
    [InlineData(0f, 1f, false, 0.3f, 0.95f, 0.9f)] // the last step short of the maximum
    public void Slider_values_are_clamped_and_snapped(float min, float max, bool whole, float step, float set, float expected)
    {
        var s = new UiScene();
        var slider = s.At("Slider", 0, 0, 200, 20).AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.step = step;
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Dragging_a_slider_moves_its_value_fill_and_handle()
    {
        var s = new UiScene();
        var n = s.At("Slider", 100, 0, 200, 20);
        n.AddComponent<Image>();
        // Neither the fill nor the handle is given a position here: the slider places both along
        // its length from its value.
        var fill = s.Add("Fill", n);
        fill.AddComponent<Image>();
        var handle = s.Add("Handle", n, rt => { rt.sizeDelta = new Vector2(20, 0); });
        var slider = n.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        s.Frame();

        // The slider starts at x = 100, so the drag runs from 20 to 151 units along its 200.
        s.Drag(new Vector2(120, 10), new Vector2(251, 10), steps: 3);
        Assert.Equal(8, slider.value); // 151 of 200 is 7.55, rounded to a whole number
        Assert.Equal(1, values[0]);    // the press itself set it (20 of 200)
        Assert.Equal(8, values[^1]);
        // The rectangles are read directly below, so the layout is brought up to date with the
        // last value first. At 8 of 10 the fill is 160 wide and the handle's centre is at 100 +
        // 160.
        s.canvas.ForceUpdateLayout();
        Assert.Equal(new RectF(100, 0, 160, 20), fill.GetComponent<RectTransform>()!.rect);
        Assert.Equal(260, handle.GetComponent<RectTransform>()!.rect.center.X, 3);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var s = new UiScene();
        var group = s.root.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var n = s.At($"T{i}", i * 100, 0, 80, 40);
            n.AddComponent<Image>();
            var check = s.Add("Check", n);
            var mark = check.AddComponent<Image>();
            // The mark takes no presses, so they go to the toggle's own image.
            mark.raycastTarget = false;
            var t = n.AddComponent<Toggle>();
            t.graphic = mark;
            t.group = group;
            toggles.Add(t);
        }
        // Turned on before the listeners are added, so this change is not in the list.
        toggles[0].isOn = true;
        var changes = new List<(int, bool)>();
        // The copy k is needed because the listeners would otherwise share the loop's i and report
        // 3 for each toggle.
        for (var i = 0; i < 3; i++) { var k = i; toggles[i].onValueChanged.AddListener(v => changes.Add((k, v))); }
        s.Frame();

        s.Click(new Vector2(110, 10));
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        Assert.False(toggles[0].graphic!.enabled);
        s.Click(new Vector2(110, 10)); // clicking the one that is on keeps it on
        Assert.True(toggles[1].isOn);
        // Sorted by toggle, so the test does not depend on which of the two events comes first.
        // The list being exact also shows that the second click raised nothing.
        Assert.Equal([(0, false), (1, true)], changes.OrderBy(c => c.Item1));

        // Without a group the same two clicks turn a toggle on and off again.
        var free = s.At("Free", 500, 0, 80, 40);
        free.AddComponent<Image>();
        var single = free.AddComponent<Toggle>();
        s.Frame();
        s.Click(new Vector2(510, 10));
        s.Click(new Vector2(510, 10));
        Assert.False(single.isOn);
    }

    [Fact]
    public void A_drop_down_opens_its_list_over_other_canvases_and_picks_an_option()
    {
        var s = new UiScene();
        var n = s.At("Language", 0, 0, 200, 40);
        n.AddComponent<Image>();
        var caption = s.Add("Caption", n).AddComponent<Text>();
        var dropdown = n.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.options.AddRange(["English", "中文", "繁體中文"]);
        dropdown.itemHeight = 40;
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);

        // This canvas sorts above the drop-down's own, and its button covers the area the list
        // opens over, so the list has to come out on top of it both in drawing and for presses.
        var otherRoot = s.world.CreateNode("Other");
        otherRoot.AddComponent<Canvas>().sortingOrder = 5;
        var behind = new List<string>();
        var cover = s.At("Cover", 0, 40, 400, 400, otherRoot);
        cover.AddComponent<Image>();
        cover.AddComponent<Button>().onClick.AddListener(() => behind.Add("cover"));
        s.Frame();
        Assert.Equal("English", caption.text);

        s.Click(new Vector2(100, 20));
        Assert.True(dropdown.isExpanded);
        s.Frame();
        // The list hangs below the control: items at 44.., 84.., 124.. (4 units of padding).
        var frames = s.Draw();
        // The list's frame comes last, with an order far above the other canvas's 5.
        Assert.Equal(30000, frames[^1].sortingOrder);
        Assert.Contains(frames[^1].drawList.items.OfType<DrawText>(), t => t.text == "繁體中文");

        // The option under the mouse shows it; the chosen one keeps its own colour.
        dropdown.hoveredItemColor = new ColorRgba(0.2f, 0.4f, 0.6f);
        // The last fill that covers y is the topmost one there. The height limit leaves out taller
        // fills such as the list's background, and a null result makes Hovered false.
        FillRect? Item(float y) => s.Draw()[^1].drawList.items.OfType<FillRect>()
            .Where(r => r.rect.y <= y && r.rect.y + r.rect.height >= y && r.rect.height < 45).Cast<FillRect?>().LastOrDefault();
        s.input.hoverPosition = new Vector2(100, 44 + 40 + 20);
        s.Frame();
        // (The item's button tints it a little too.)
        bool Hovered(float y) => Item(y)?.color is { } c && Math.Abs(c.g - 0.4f) < 0.03f && Math.Abs(c.b - 0.6f) < 0.03f;
        Assert.True(Hovered(44 + 40 + 20));
        s.input.hoverPosition = new Vector2(100, 44 + 20);
        s.Frame();
        // Option 0 is still the value, so it does not take the hover colour even with the mouse on
        // it.
        Assert.False(Hovered(44 + 20)); // the chosen option
        Assert.False(Hovered(44 + 40 + 20));
        s.input.hoverPosition = null;

        // y = 104 is in the second item, which spans 84 to 124, so index 1 is picked. The covering
        // button lies under the same point and must not hear of it.
        s.Click(new Vector2(100, 44 + 40 + 20));
        Assert.False(dropdown.isExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("中文", caption.text);
        Assert.Equal([1], picked);
        Assert.Empty(behind);

        // A press outside the open list closes it and reaches nothing behind.
        s.Click(new Vector2(100, 20));
        s.Frame();
        s.Click(new Vector2(350, 300));
        Assert.False(dropdown.isExpanded);
        Assert.Empty(behind);
        Assert.Equal([1], picked);
        // With the list closed, the same point does reach the button, so it was the open list that
        // held the previous press back.
        s.Click(new Vector2(350, 300));
        Assert.Equal(["cover"], behind);
    }
}

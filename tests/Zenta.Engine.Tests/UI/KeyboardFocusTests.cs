using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.Engine.Tests.UI;

public class KeyboardFocusTests
{
    static Button MakeButton(UiScene s, string name, float x, float y, List<string> log, Node? parent = null)
    {
        var n = s.At(name, x, y, 100, 40, parent);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    static void Key(UiScene s, string key, bool shift = false)
    {
        if (shift) s.input.keysDown.Add("Shift");
        s.input.keysPressed.Add(key);
        s.Frame();
        s.input.keysDown.Remove("Shift");
    }

    [Fact]
    public void Tab_walks_the_reachable_controls_in_reading_order_and_Enter_or_Space_presses_the_one_it_is_on()
    {
        var s = new UiScene();
        var log = new List<string>();
        // Added out of order: the walk goes by where they are, rows top to bottom, each left to right.
        MakeButton(s, "C", 0, 100, log);
        MakeButton(s, "B", 200, 2, log); // a few pixels lower, still the first row
        MakeButton(s, "A", 0, 0, log);
        MakeButton(s, "Off", 200, 100, log).interactable = false;
        MakeButton(s, "Covered", 400, 400, log);
        s.At("Cover", 380, 380, 200, 100).AddComponent<Image>(); // over "Covered": a click there would not reach it
        s.Frame();
        Assert.Null(s.events.keyboardFocus);

        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Key(s, "Tab");
            seen.Add(s.events.keyboardFocus!.name);
        }
        Assert.Equal(["A", "B", "C", "A"], seen);
        Key(s, "Tab", shift: true);
        Assert.Equal("C", s.events.keyboardFocus!.name);
        Key(s, "Enter");
        Key(s, "Space");
        Assert.Equal(["C", "C"], log);

        // The ring is drawn round the focused control in the ring's colour.
        var ring = s.Draw()[0].drawList.items.OfType<StrokeRect>().Single();
        Assert.Equal(new RectF(-6, 94, 112, 52), ring.rect);
        Assert.Equal(s.events.focusRingColor, ring.color);

        // A press with the mouse puts the ring away; Enter then presses nothing.
        s.Click(new Vector2(700, 20));
        Assert.Null(s.events.keyboardFocus);
        Key(s, "Enter");
        Assert.Equal(["C", "C"], log);
        Assert.Empty(s.Draw()[0].drawList.items.OfType<StrokeRect>());
    }

    [Fact]
    public void A_dialog_on_top_keeps_the_walk_to_its_own_controls_and_a_text_field_reached_by_Tab_is_edited()
    {
        var s = new UiScene();
        var log = new List<string>();
        MakeButton(s, "Behind", 0, 0, log);
        var dialogNode = s.world.CreateNode("Dialog");
        var dialog = dialogNode.AddComponent<Canvas>();
        dialog.sortingOrder = 10;
        RectTransform.Of(dialogNode);
        var shade = s.Add("Shade", dialogNode, rt => rt.Stretch());
        shade.AddComponent<Image>();
        var fieldNode = s.At("Field", 100, 100, 300, 40, dialogNode);
        fieldNode.AddComponent<Image>();
        var field = fieldNode.AddComponent<InputField>();
        MakeButton(s, "OK", 100, 200, log, dialogNode);
        s.Frame();

        Key(s, "Tab");
        Assert.Equal("Field", s.events.keyboardFocus!.name);
        Assert.True(field.isFocused);
        Key(s, "Enter"); // the field's: its edit ends, no button is pressed
        Assert.Empty(log);
        Key(s, "Tab");
        Assert.Equal("OK", s.events.keyboardFocus!.name);
        Assert.False(field.isFocused);
        Key(s, "Tab");
        Assert.Equal("Field", s.events.keyboardFocus!.name); // round again, never behind the dialog
        Key(s, "Tab");
        Key(s, "Enter");
        Assert.Equal(["OK"], log);
        // Something comes over the control the ring is on: Enter no longer presses it, and the ring goes.
        s.At("Over", 0, 0, 800, 600, dialogNode).AddComponent<Image>();
        s.Frame();
        Key(s, "Enter");
        Assert.Equal(["OK"], log);
        Assert.Null(s.events.keyboardFocus);
    }

    [Fact]
    public void The_arrows_move_the_ring_through_a_grid()
    {
        var s = new UiScene();
        var log = new List<string>();
        // Two rows of three, the second row a little shifted.
        foreach (var (name, x, y) in new[] { ("a", 0f, 0f), ("b", 150f, 0f), ("c", 300f, 0f), ("d", 20f, 100f), ("e", 170f, 100f), ("f", 320f, 100f) })
            MakeButton(s, name, x, y, log);
        s.Frame();
        Key(s, "Right"); // no ring yet: nothing moves
        Assert.Null(s.events.keyboardFocus);
        Key(s, "Tab");
        var path = new List<string>();
        foreach (var key in new[] { "Right", "Right", "Right", "Down", "Left", "Up", "Up", "Left", "Left" })
        {
            Key(s, key);
            path.Add(s.events.keyboardFocus!.name);
        }
        // At an edge the ring stays.
        Assert.Equal(["b", "c", "c", "f", "e", "b", "b", "a", "a"], path);
        Key(s, "Enter");
        Assert.Equal(["a"], log);
    }
}

using System.Numerics;
using System.Text;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// One line of editable text. A press focuses it and puts the caret there (a drag selects);
/// while focused it takes typed and pasted text and Backspace, Delete, Left, Right, Home, End
/// (Shift extends the selection, Control+A selects all, Control+C and Control+X copy and cut it to the clipboard). Enter or losing focus ends the edit
/// (<see cref="onEndEdit"/>). The placeholder shows while the text is empty. Put the text and
/// the placeholder under a node with a <see cref="RectMask"/> so long text stays inside.
/// While an input method composes (pinyin on its way to 中文), its text shows underlined in place of the
/// selection and the keys are the input method's; only what it commits becomes the field's text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, IBeginDragHandler, ISelectHandler, IDeselectHandler, IDrawOverlay
{
    string currentText = "";
    int caret, anchor;
    double blinkStart;
    // What the input method is composing, shown at the caret but not yet part of the text, and its cursor in it.
    string composing = "";
    int composingCursor;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public ColorRgba caretColor = new(0.2f, 0.2f, 0.2f);
    public ColorRgba selectionColor = new(0.65f, 0.8f, 1f, 0.75f);
    public float caretWidth = 2;
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => currentText;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => caret;
        // Moving the caret this way also collapses the selection.
        set { caret = anchor = Math.Clamp(value, 0, currentText.Length); Changed(); }
    }

    public int selectionStart => Math.Min(caret, anchor);
    public int selectionEnd => Math.Max(caret, anchor);
    public bool hasSelection => caret != anchor;
    public string selectedText => currentText[selectionStart..selectionEnd];

    // No event system yet: nothing has had the focus.
    public bool isFocused => world.Get<EventSystem>()?.focused == node;

    /// <summary>
    /// The start becomes the anchor and the end the caret, so (5, 2) selects the same span as (2,
    /// 5) but leaves the caret on its left.
    /// </summary>
    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, currentText.Length);
        caret = Math.Clamp(end, 0, currentText.Length);
        Changed();
    }

    /// <summary>Gives this field the keyboard focus (or takes it away).</summary>
    public void Focus() => EventSystem.Of(world).SetFocus(node);
    public void Unfocus() { if (isFocused) EventSystem.Of(world).SetFocus(null); }

    /// <summary>
    /// Cleaning comes before limiting so that dropped characters use up no room. Both indices are
    /// clamped before Changed, which measures up to the caret. Listeners run last and only when the
    /// text differs, so they see the finished state.
    /// </summary>
    void SetText(string value, bool notify)
    {
        value = Limit(Clean(value ?? ""));
        var changed = value != currentText;
        currentText = value;
        caret = Math.Clamp(caret, 0, currentText.Length);
        anchor = Math.Clamp(anchor, 0, currentText.Length);
        Changed();
        if (changed && notify) onValueChanged.Invoke(currentText);
    }

    string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    /// <summary>Drops control characters (a one-line field keeps no line breaks or tabs).</summary>
    static string Clean(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch)) b.Append(ch);
        return b.ToString();
    }

    /// <summary>The text as drawn: the composition in place of the selection, a password's letters as dots.</summary>
    string shown
    {
        get
        {
            var t = composing.Length == 0 ? currentText : currentText[..selectionStart] + composing + currentText[selectionEnd..];
            return contentType == InputContentType.Password ? new string('•', t.Length) : t;
        }
    }

    /// <summary>Where the caret is drawn in <see cref="shown"/>: the input method's cursor while it composes.</summary>
    int shownCaret => composing.Length == 0 ? caret : selectionStart + composingCursor;

    void Changed()
    {
        if (textComponent != null)
        {
            textComponent.text = shown;
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            KeepCaretInView();
        }
        if (placeholder != null) placeholder.enabled = currentText.Length == 0 && composing.Length == 0;
        blinkStart = node.world.clock.unscaledTime;
    }

    void KeepCaretInView()
    {
        if (textComponent == null) return;
        var width = textComponent.rectTransform.rect.width;
        var x = textComponent.CaretX(shown, shownCaret);
        var scroll = textComponent.scrollX;
        if (x - scroll > width) scroll = x - width;
        if (x - scroll < 0) scroll = x;
        var full = textComponent.CaretX(shown, shown.Length);
        // No empty room at the end while text is hidden at the start.
        if (full - scroll < width) scroll = MathF.Max(0, full - width);
        textComponent.scrollX = MathF.Max(0, scroll);
    }

    /// <summary>Puts <paramref name="typed"/> in place of the selection, within the character limit.</summary>
    public void Insert(string typed)
    {
        typed = Clean(typed);
        var before = currentText[..selectionStart];
        var after = currentText[selectionEnd..];
        if (characterLimit > 0)
        {
            // The selection is about to go, so its space counts as free: limit 10 with 8
            // characters, 3 of them selected, leaves room for 5.
            var room = Math.Max(0, characterLimit - before.Length - after.Length);
            if (typed.Length > room) typed = typed[..room];
            // Never cut a surrogate pair in half.
            if (typed.Length > 0 && char.IsHighSurrogate(typed[^1])) typed = typed[..^1];
        }
        var next = before + typed + after;
        // Set before SetText, which scrolls to the caret; set afterwards, the view would follow
        // the old position.
        caret = anchor = before.Length + typed.Length;
        SetText(next, notify: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Changed();
    }

    protected override void OnDisable()
    {
        Unfocus();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { Unfocus(); return; }
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        var input = world.Get<InputState>();
        if (input == null) return;
        if (input.pastedText is { Length: > 0 } paste) Insert(paste);
        if (input.typedText.Length > 0) Insert(input.typedText);
        ShowComposition(input.composition, input.compositionCursor);
        // The input method takes the keys while it composes (Backspace edits the pinyin, Enter commits it).
        if (composing.Length > 0) return;
        var shift = input.keysDown.Contains("Shift");
        var control = input.keysDown.Contains("Control");
        foreach (var key in input.keysPressed)
        {
            switch (key)
            {
                case "Backspace": Erase(forward: false); break;
                case "Delete": Erase(forward: true); break;
                case "Left": MoveCaret(hasSelection && !shift ? selectionStart : Step(caret, -1), shift); break;
                case "Right": MoveCaret(hasSelection && !shift ? selectionEnd : Step(caret, 1), shift); break;
                case "Home": MoveCaret(0, shift); break;
                case "End": MoveCaret(currentText.Length, shift); break;
                case "A" when control: Select(0, currentText.Length); break;
                // A password's text never goes to the clipboard.
                case "C" when control && hasSelection && contentType != InputContentType.Password: input.copiedText = selectedText; break;
                case "X" when control && hasSelection && contentType != InputContentType.Password:
                    input.copiedText = selectedText;
                    Insert("");
                    break;
                case "Enter": Unfocus(); return;
            }
        }
    }

    void ShowComposition(string text, int cursorInCharacters)
    {
        text = Clean(text ?? "");
        // The input method counts its cursor in characters; the text is UTF-16, where a character may take two.
        var cursor = 0;
        for (var n = 0; cursor < text.Length && n < cursorInCharacters; n++)
            cursor += char.IsHighSurrogate(text[cursor]) && cursor + 1 < text.Length ? 2 : 1;
        if (text == composing && cursor == composingCursor) return;
        composing = text;
        composingCursor = cursor;
        Changed();
    }

    /// <summary>
    /// The caret's rectangle in window pixels (where an input method puts its candidate list); an empty one for a field
    /// in the scene, which has no place in the window.
    /// </summary>
    public RectF CaretInWindow()
    {
        if (textComponent == null || !textComponent.isActiveAndEnabled) return default;
        Canvas? frame = null;
        for (var n = textComponent.node; n != null && frame == null; n = n.parent) frame = n.GetComponent<Canvas>();
        if (frame == null || frame.space == CanvasSpace.World) return default;
        var rt = textComponent.rectTransform;
        var r = rt.rect;
        var lineHeight = textComponent.measurer.LineHeight(textComponent.font);
        var row = (int)textComponent.alignment / 3;
        var top = r.y + row * (r.height - lineHeight) / 2;
        var x = r.x + textComponent.CaretX(shown, shownCaret) - textComponent.scrollX;
        // Kept within the field: a caret scrolled out of view still has the field's edge.
        x = Math.Clamp(x, r.x, r.x + r.width);
        return rt.toCanvas.Apply(new RectF(x, top, caretWidth, lineHeight));
    }

    /// <summary>One character left or right, stepping over surrogate pairs whole.</summary>
    int Step(int at, int direction)
    {
        var next = Math.Clamp(at + direction, 0, currentText.Length);
        // Landing between the halves of a pair moves one further: with a pair at indices 1 and 2,
        // a step right from 1 reaches 2 and goes on to 3.
        if (next > 0 && next < currentText.Length && char.IsLowSurrogate(currentText[next]) && char.IsHighSurrogate(currentText[next - 1]))
            next += direction;
        return Math.Clamp(next, 0, currentText.Length);
    }

    void MoveCaret(int to, bool extend)
    {
        caret = to;
        if (!extend) anchor = to;
        Changed();
    }

    /// <summary>
    /// With no selection, the neighbouring character is selected first, then replaced by nothing.
    /// At the end of the text in that direction Step returns the same index, and nothing is changed
    /// or notified.
    /// </summary>
    void Erase(bool forward)
    {
        if (!hasSelection)
        {
            var other = Step(caret, forward ? 1 : -1);
            if (other == caret) return;
            anchor = other;
        }
        Insert("");
    }

    int IndexAt(PointerEventData e)
    {
        if (textComponent == null || e.LocalPosition(textComponent.rectTransform) is not { } p) return currentText.Length;
        // Converts the pointer's position to a distance from the start of the text, hidden part
        // included, to compare with CaretX.
        var x = p.X - textComponent.rectTransform.rect.x + textComponent.scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        // Step cannot pass the end of the text, so the last round adds one itself to finish the
        // loop.
        for (var i = 0; i <= currentText.Length; i = i < currentText.Length ? Step(i, 1) : i + 1)
        {
            var d = MathF.Abs(textComponent.CaretX(shown, i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        caret = anchor = IndexAt(e);
        Changed();
    }

    public void OnPointerClick(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || !isFocused) return;
        // The anchor stays where the press put it, so moving only the caret selects.
        caret = IndexAt(e);
        Changed();
    }

    public void OnSelect()
    {
        if (!IsInteractable()) { Unfocus(); return; }
        Changed();
    }

    public void OnDeselect()
    {
        // The window ends the input method's composition with the focus: none of it is kept.
        composing = "";
        composingCursor = 0;
        anchor = caret;
        Changed();
        onEndEdit.Invoke(currentText);
    }

    public void DrawOverlay(UiDrawContext context)
    {
        if (textComponent == null || !isFocused) return;
        var rt = textComponent.rectTransform;
        context.affine = rt.toCanvas;
        var r = rt.rect;
        var lineHeight = textComponent.measurer.LineHeight(textComponent.font);
        var row = (int)textComponent.alignment / 3;
        var top = r.y + row * (r.height - lineHeight) / 2;
        float X(int i) => r.x + textComponent.CaretX(shown, i) - textComponent.scrollX;
        if (composing.Length > 0)
        {
            // The composition underlined, as input methods' text is everywhere, and the caret at its cursor.
            var a = X(selectionStart);
            var b = X(selectionStart + composing.Length);
            var thickness = MathF.Max(1.5f, lineHeight / 14);
            context.Add(new FillRect(context.ToCanvas(new RectF(a, top + lineHeight - thickness, b - a, thickness)), context.Fade(textComponent.color)));
            context.Add(new FillRect(context.ToCanvas(new RectF(X(shownCaret) - caretWidth / 2, top, caretWidth, lineHeight)), context.Fade(caretColor)));
            return;
        }
        if (hasSelection)
        {
            var a = X(selectionStart);
            var b = X(selectionEnd);
            context.Add(new FillRect(context.ToCanvas(new RectF(a, top, b - a, lineHeight)), context.Fade(selectionColor)));
        }
        var blinkOn = (world.clock.unscaledTime - blinkStart) % 1.0 < 0.5;
        if (!hasSelection && blinkOn)
            context.Add(new FillRect(context.ToCanvas(new RectF(X(shownCaret) - caretWidth / 2, top, caretWidth, lineHeight)), context.Fade(caretColor)));
    }
}

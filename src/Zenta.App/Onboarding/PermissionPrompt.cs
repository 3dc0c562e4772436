/*
 * Shows the recording question held by PermissionController and passes the user's answer back to
 * it. Build lays out both cards hidden; Start then subscribes to promptChanged, and Show switches
 * the canvas and cards on each change. A button only calls AnswerPrompt, which sets the prompt to
 * None, so the card closes through that same event rather than by the button itself.
 */
using System.Numerics;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The app's own recording prompt, over whatever screen asked: a dimmed backdrop and a card
/// asking to allow recording (or saying that no microphone was found).
/// </summary>
public sealed class PermissionPrompt : Component
{
    public static readonly Vector2 CardSize = new(440, 232);

    public Node? ask, noDevice;
    private Canvas? canvas;
    private PermissionController? controller;

    public static PermissionPrompt Build(Node app, int sortingOrder)
    {
        var root = app.world.CreateNode("PermissionPrompt", app);
        var canvas = UiKit.ScreenCanvas(root, sortingOrder);
        var prompt = root.AddComponent<PermissionPrompt>();
        prompt.canvas = canvas;
        UiKit.Panel(root, "Scrim", Theme.Scrim); // takes the pointers meant for the screen below
        prompt.ask = Card(root, "Ask", "Allow recording?",
            "Zenta records your voice only when you answer a voice question or make a voice memo.",
            ("Don't Allow", UiKit.ButtonStyle.Secondary, () => PermissionController.InstanceOf(root.world).AnswerPrompt(false)),
            ("Allow", UiKit.ButtonStyle.Primary, () => PermissionController.InstanceOf(root.world).AnswerPrompt(true)));
        // OK answers false, so nothing is stored and a later request prompts again.
        prompt.noDevice = Card(root, "NoDevice", "No microphone found", "Connect a microphone to record voice answers.",
            ("OK", UiKit.ButtonStyle.Primary, () => PermissionController.InstanceOf(root.world).AnswerPrompt(false)));
        // Start has not subscribed yet, so without this both cards would stand over the screen
        // until it runs.
        prompt.Show(PermissionController.Prompt.None);
        return prompt;
    }

    protected override void Start()
    {
        controller = PermissionController.instance;
        if (controller is null) return;
        controller.promptChanged += Show;
        // Catches up with a prompt raised before the subscription, whose event was missed.
        Show(controller.prompt);
    }

    protected override void OnDestroy()
    {
        // The controller's event would otherwise keep calling Show on a destroyed prompt.
        if (controller is not null) controller.promptChanged -= Show;
    }

    private void Show(PermissionController.Prompt prompt)
    {
        if (canvas is not null) canvas.enabled = prompt != PermissionController.Prompt.None;
        ask?.SetActive(prompt == PermissionController.Prompt.AskToRecord);
        noDevice?.SetActive(prompt == PermissionController.Prompt.NoCaptureDevice);
    }

    private static Node Card(Node root, string name, string titleKey, string textKey,
        params (string key, UiKit.ButtonStyle style, Action onClick)[] buttons)
    {
        var card = UiKit.Card(root, name);
        card.node.Place(UiKit.Centre, CardSize);
        var inner = CardSize.X - 2 * Theme.Space(3);
        UiKit.Label(card.node, "Title", titleKey, Theme.Heading, Theme.Text).node
            .Place(UiKit.TopLeft, new Vector2(inner, 32), new Vector2(Theme.Space(3), Theme.Space(3)));
        // 44 is the title's height of 32 plus a gap of 12.
        UiKit.Label(card.node, "Text", textKey, Theme.Body, Theme.TextMuted).node
            .Place(UiKit.TopLeft, new Vector2(inner, 72), new Vector2(Theme.Space(3), Theme.Space(3) + 44));
        const float width = 160;
        for (var i = 0; i < buttons.Length; i++)
        {
            // Counts from the last button, since placing runs from the right edge leftwards:
            // "Allow" (i = 0) takes the corner and "Don't Allow" (i = 1) stands one width and gap
            // to its left. Three would need 480, more than the card's 440.
            var (key, style, onClick) = buttons[^(i + 1)];
            var button = UiKit.Button(card.node, key, key, style, onClick);
            button.node.Place(UiKit.BottomRight, new Vector2(width, Theme.ButtonHeight),
                new Vector2(-Theme.Space(3) - i * (width + Theme.Space(2)), -Theme.Space(3)));
        }
        return card.node;
    }
}

using System.Numerics;
using Zenta.App.Net;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Asked when the user closes the window while a download or a submission runs: a dimmed backdrop over
/// whatever screen shows and a card asking whether to quit anyway. "Quit" closes the app (the download goes
/// on from its kept files at the next start, a submission's answers stay and are sent then); "Cancel" or the
/// back key keeps it running. Nothing under way, nothing is asked. A close from the system (SIGTERM, a
/// script's quit) never asks.
/// </summary>
public sealed class QuitQuestion : Component
{
    public const string DOWNLOAD_TEXT = "A download is in progress. Quit anyway?";
    public const string SUBMISSION_TEXT = "A submission is in progress. Quit anyway?";
    public const string DOWNLOAD_NOTE = "It goes on from where it stopped at the next start.";
    public const string SUBMISSION_NOTE = "The answers are kept and sent at the next start.";
    /// <summary>Narrow enough for the smallest (portrait) window, with a margin either side.</summary>
    public static readonly Vector2 CardSize = new(400, 224);

    public Node? downloadCard, submissionCard;
    private Canvas? canvas;

    /// <summary>The question is on the screen.</summary>
    public bool isOpen { get; private set; }

    /// <summary>The question was answered with "Quit": the window closes without asking again.</summary>
    public bool quitChosen { get; private set; }

    /// <summary>What runs that a quit would cut short: the question's text, or null when nothing does.</summary>
    public static string? WorkUnderWay(World world)
    {
        // Offline nothing moves: a download paused, or a submission waiting for the network, loses nothing by a quit.
        if (!Data.Utility.IsInternetConnected(world)) return null;
        if (world.Get<DownloadController>() is { } downloads &&
            (downloads.isDownloading || downloads.currentDownloadLocaleId != 0 || downloads.awaitingStageListLocaleId != 0 ||
             downloads.downloadQueue.Count > 0))
            return DOWNLOAD_TEXT;
        if (world.Get<SubmissionController>() is { } submissions && (submissions.currentSubmissionData is not null || submissions.isUploading))
            return SUBMISSION_TEXT;
        return null;
    }

    /// <summary>The user asks to close the window: true when the question is shown (the close waits for its answer), false to close now.</summary>
    public bool AskBeforeClose()
    {
        if (quitChosen) return false;
        if (isOpen) return true;
        if (WorkUnderWay(world) is not { } text) return false;
        Show(text);
        return true;
    }

    public void Answer(bool quit)
    {
        Hide();
        if (!quit) return;
        quitChosen = true;
        if (world.Get<SceneController>() is { } scene) scene.QuitApp();
    }

    private void Show(string text)
    {
        isOpen = true;
        if (canvas is not null) canvas.enabled = true;
        downloadCard?.SetActive(text == DOWNLOAD_TEXT);
        submissionCard?.SetActive(text == SUBMISSION_TEXT);
    }

    private void Hide()
    {
        isOpen = false;
        if (canvas is not null) canvas.enabled = false;
    }

    public static QuitQuestion Build(Node app, int sortingOrder)
    {
        var root = app.world.CreateNode("QuitQuestion", app);
        var canvas = UiKit.ScreenCanvas(root, sortingOrder);
        var question = root.AddComponent<QuitQuestion>();
        question.canvas = canvas;
        UiKit.Panel(root, "Scrim", Theme.Scrim); // takes the pointers meant for the screen below
        question.downloadCard = Card(root, "Download", DOWNLOAD_TEXT, DOWNLOAD_NOTE, question);
        question.submissionCard = Card(root, "Submission", SUBMISSION_TEXT, SUBMISSION_NOTE, question);
        question.Hide();
        app.world.SetService(question);
        return question;
    }

    private static Node Card(Node root, string name, string titleKey, string noteKey, QuitQuestion question)
    {
        var card = UiKit.Card(root, name);
        card.node.Place(UiKit.Centre, CardSize);
        var inner = CardSize.X - 2 * Theme.Space(3);
        UiKit.Label(card.node, "Title", titleKey, Theme.Heading, Theme.Text).node
            .Place(UiKit.TopLeft, new Vector2(inner, 64), new Vector2(Theme.Space(3), Theme.Space(3)));
        UiKit.Label(card.node, "Text", noteKey, Theme.Body, Theme.TextMuted).node
            .Place(UiKit.TopLeft, new Vector2(inner, 48), new Vector2(Theme.Space(3), Theme.Space(3) + 72));
        const float width = 150;
        var quit = UiKit.Button(card.node, "Quit", "Quit", UiKit.ButtonStyle.Primary, () => question.Answer(true));
        quit.node.Place(UiKit.BottomRight, new Vector2(width, Theme.ButtonHeight), new Vector2(-Theme.Space(3), -Theme.Space(3)));
        var cancel = UiKit.Button(card.node, "Cancel", "Cancel", UiKit.ButtonStyle.Secondary, () => question.Answer(false));
        cancel.node.Place(UiKit.BottomRight, new Vector2(width, Theme.ButtonHeight), new Vector2(-Theme.Space(3) - width - Theme.Space(2), -Theme.Space(3)));
        return card.node;
    }
}

using System.Collections;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// A multiple-choice question: it opens by itself straight ahead, marks each choice right or wrong,
/// allows <c>trigger_mode</c> + 1 tries, stores every choice as an answer of the student, and closes
/// 3 s after it is settled (a right choice, or the last try). Closed unsettled it keeps a reminder dot
/// and can be opened again from its icon; a stage it paused stays paused until it is settled. A question
/// without answers is settled from the start: its close lets the stage go on.
/// </summary>
public sealed class MultipleChoiceController : PlaybackItem
{
    public const float AUTO_CLOSE_DELAY = 3;
    public const float REMOVE_DELAY = 5;

    public Text? descriptionText;
    public Template? multipleChoicePanelTemplate;
    public Template? multipleChoicePanelTemplateNonVR;
    public Node? noticeDot;
    public MultipleChoicePanel? multipleChoicePanel;
    public MultipleChoicePanelNonVR? multipleChoicePanelNonVR;
    public readonly bool[] correctAnswerArray = new bool[4];
    public int retryCount = 1;
    public long playbackId;
    /// <summary>Answered right, or out of tries: the tiles take no more input (the chosen one keeps its look).</summary>
    public bool isSettled { get; private set; }


    /// <summary>The panel of the current view mode.</summary>
    public MultipleChoicePanel? panel => (MultipleChoicePanel?)multipleChoicePanelNonVR ?? multipleChoicePanel;

    public override void InitWithPlaybackData(PlaybackData data)
    {
        base.InitWithPlaybackData(data);
        // Read first: a question whose answers cannot be read is not shown at all.
        var answers = ItemPayload.Parse(data.payload) is { } payload ? ItemPayload.Entries(payload, "ans_arr", "text", "is_correct") : null;
        SetCaption(descriptionText, data.content);
        if (descriptionText is not null) AdjustTextboxSize(descriptionText, false);
        (multipleChoicePanel, multipleChoicePanelNonVR) = ItemPanels.CreateForViewMode<MultipleChoicePanel, MultipleChoicePanelNonVR>(
            this, multipleChoicePanelTemplate, multipleChoicePanelTemplateNonVR, ItemPanels.QUESTION_SORTING_ORDER);
        if (worldSpaceCanvas is not null) worldSpaceCanvas.sortingOrder = ItemPanels.QUESTION_SORTING_ORDER;
        retryCount = data.trigger_mode + 1;
        playbackId = data.id;
        if (panel is not { } p) return;
        p.SetMCDescription(data.content ?? "");
        p.closeButtonOnClickAction = PanelOnClose;
        for (var i = 0; i < p.mcTileArray.Count; i++)
        {
            // A question with fewer answers than tiles shows only its answers.
            if (i >= (answers?.Count ?? 0))
            {
                p.mcTileArray[i].ToggleTile(false);
                continue;
            }
            p.SetMCAnswer(i, JsonToText(answers![i]["text"]));
            p.SetTileOnClickAction(i, TileOnClick);
            correctAnswerArray[i] = JsonToInt(answers[i]["is_correct"]) > 0;
        }
        if (answers is not { Count: > 0 })
        {
            // Nothing to choose (an empty payload or list): the question is shown and settled, so closing it
            // lets a stage it paused go on instead of holding it for good.
            Log.Line("Question " + playbackId + " has no answers to choose from; it is shown settled");
            isSettled = true;
            p.SetIsAnswered(true);
        }
        ToggleIconButton(false);
        ShowMarker(false);
        p.FadeIn();
    }

    public void TileOnClick(VRCustomButton button)
    {
        try
        {
            if (isSettled || panel is not { } p || button is not VRTile tile) return;
            var i = int.Parse(tile.id, CultureInfo.InvariantCulture);
            var tileOf = p.mcTileArray[i];
            var correct = correctAnswerArray[i];
            if (correct)
            {
                tileOf.ChangeToCorrectAnswer();
                p.SetIsAnswered(true);
            }
            else
            {
                tileOf.ChangeToWrongAnswer();
            }
            var answer = new AnswerData(-1, LocaleVisit.instance.currentLocaleId, LocaleVisit.instance.currentStageId, playbackId,
                i.ToString(CultureInfo.InvariantCulture), DateTime2String(DateTime.Now), LocaleVisit.instance.localeEnterTime, -1, "");
            LocaleVisit.instance.AddAnswer(answer);
            LocalLibrary.instance.MarkStudentDataChanged();
            Log.Line("Answer " + i + " to question " + playbackId + " stored (" + LocaleVisit.instance.currentAnswerList.Count + " in this visit).");
            var before = retryCount;
            retryCount = before - 1;
            if (!correct && before != 1) return;
            isSettled = true;
            p.DisableAllTile();
            p.SetIsAnswered(true);
            StartRoutine(AutoClosePanel());
        }
        catch (Exception e)
        {
            // Not a user's mistake but a fault: the frame goes on, the failure report hears of it.
            world.ReportFailure("taking the choice of question " + playbackId, e);
        }
    }

    public IEnumerator AutoClosePanel()
    {
        yield return new WaitForSeconds(AUTO_CLOSE_DELAY);
        panel?.CloseButtonOnClick(panel.closeButton!);
    }

    public override void PanelOnClose()
    {
        if (panel?.GetIsAnswered() == true)
        {
            if (ItemPanels.InMagicWindow(world)) ControlToggle.instance.unfreezePlayBtn();
            MagicWindowController.instance.showCardboardBtn();
            DestroyLater(REMOVE_DELAY);
            return;
        }
        ShowMarker(true);
        noticeDot?.SetActive(true);
        ToggleIconButton(true);
    }

    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        ToggleIconButton(false);
        ShowMarker(false);
        (multipleChoicePanel ?? (MultipleChoicePanel?)multipleChoicePanelNonVR)?.FadeIn();
    }
}

using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.Messaging;
using Zenta.Protocol.Live;

namespace Zenta.App.Net;

/// <summary>Where the app is in a live class.</summary>
public enum LiveClassStatus
{
    /// <summary>In no class: the app plays trips alone, as always.</summary>
    None,
    Joining,
    Following,
    /// <summary>The connection is away; the app stays on its stage and tries again by itself.</summary>
    Reconnecting,
    /// <summary>Away for longer than the time-out: still trying, and offering to go on alone.</summary>
    OfferAlone,
    /// <summary>The teacher ended the class (<see cref="LiveClassController.notice"/> says so).</summary>
    Ended,
    /// <summary>The class could not be joined (<see cref="LiveClassController.notice"/> says why).</summary>
    Refused,
    /// <summary>A class's code came (by its link) while no display name is set: the menu asks for it (<see cref="LiveClassController.pendingCode"/>).</summary>
    NeedsName,
}

/// <summary>
/// The app in a live class: joins by code (typed, or from the class's link), keeps the guide's latest state
/// (<see cref="guide"/>, announced as <see cref="LiveGuideChanged"/>), tells the teacher how the download
/// goes, which stage this app is on and where it looks, and follows through <see cref="LiveGuideFollower"/>
/// on the playfield. A dropped connection leaves the app where it is ("Reconnecting…") until it is back and
/// has caught up; after <see cref="AppSettings.liveClassAloneOffer"/> it also offers to go on alone. With no
/// class this component does nothing at all, offline included.
/// </summary>
public sealed class LiveClassController : SingleInstance<LiveClassController>
{
    /// <summary>Seconds between two reports to the teacher.</summary>
    public const float REPORT_SECONDS = 0.5f;

    public LiveClassStatus status { get; private set; } = LiveClassStatus.None;
    public LiveGuide? guide { get; private set; }
    public LiveJoined? joined { get; private set; }
    /// <summary>The last refusal or notice, in the hub's or the app's words (a text key of the string tables when it is the app's).</summary>
    public string notice { get; private set; } = "";

    /// <summary>Where the student looks (yaw, pitch in degrees); the playfield sets it while a stage shows.</summary>
    public Func<(double Yaw, double Pitch)>? gaze { get; set; }

    /// <summary>Makes the connection; a test gives one to another address.</summary>
    public Func<string, LiveClassConnection> connect { get; set; } = url => new LiveClassConnection(url);

    /// <summary>The code waiting for the display name (<see cref="LiveClassStatus.NeedsName"/>).</summary>
    public string? pendingCode { get; private set; }

    /// <summary>The menu has asked for the name: it asks once; the answer joins (or asks again when blank).</summary>
    public void NameAskedFor()
    {
        if (status == LiveClassStatus.NeedsName) SetStatus(LiveClassStatus.None, "");
    }

    LiveClassConnection? connection;
    double awaySince;
    double nextReport;
    bool downloading;
    float progress;

    public bool inClass => status is LiveClassStatus.Joining or LiveClassStatus.Following or LiveClassStatus.Reconnecting or LiveClassStatus.OfferAlone;

    LocaleVisit? visitHeard;

    protected override void Start()
    {
        visitHeard = LocaleVisit.InstanceOf(world);
        visitHeard.answerAdded += OnAnswer;
    }

    /// <summary>
    /// An answer of the class's trip goes to the roster as it is given: the chosen answer's words (its number when
    /// they cannot be read), a typed text, or that a recording was made.
    /// </summary>
    void OnAnswer(Data.Records.AnswerData answer)
    {
        if (joined is not { } j || answer.locale_id != j.LocaleId) return;
        string text = answer.answer is { Length: > 0 } given ? ChoiceWords(answer, given) : answer.file_path is { Length: > 0 } ? "(recording)" : "";
        if (text.Length > 0) TellAnswer(answer.playback_id, text);
    }

    /// <summary>A multiple-choice answer is stored as the choice's place (from 0); the teacher reads its words, or its number from 1.</summary>
    string ChoiceWords(Data.Records.AnswerData answer, string given)
    {
        var item = LocalLibrary.InstanceOf(world).GetStageDataByLocaleIdAndStageId(answer.locale_id, answer.stage_id)?.playback_list?
            .Find(p => p.id == answer.playback_id);
        if (item is not { kind: Data.Records.ItemKind.MultipleChoice }
            || !int.TryParse(given, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int place))
            return given;
        var choices = Playback.ItemPayload.Parse(item.payload) is { } payload ? Playback.ItemPayload.Entries(payload, "ans_arr", "text") : null;
        return choices is not null && place < choices.Count && choices[place]["text"]?.ToString() is { Length: > 0 } words
            ? words
            : (place + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        MessageDispatcher.Of(world).AddListener<DownloadProgress>(OnDownloadProgress);
        MessageDispatcher.Of(world).AddListener<DownloadFinish>(OnDownloadFinish);
        MessageDispatcher.Of(world).AddListener<DownloadError>(OnDownloadError);
    }

    protected override void OnDisable()
    {
        MessageDispatcher.Of(world).RemoveListener<DownloadProgress>(OnDownloadProgress);
        MessageDispatcher.Of(world).RemoveListener<DownloadFinish>(OnDownloadFinish);
        MessageDispatcher.Of(world).RemoveListener<DownloadError>(OnDownloadError);
    }

    /// <summary>
    /// Joins the class of this code under the student's display name. False (and nothing starts) when the text is
    /// no class code or no name is set: the menu asks for it first.
    /// </summary>
    public bool Join(string typedCode, string? displayName = null)
    {
        if (ClassCode.Normalize(typedCode) is not { } code)
        {
            SetStatus(LiveClassStatus.Refused, "This is not a class code.");
            return false;
        }
        var settings = StudentSettings.InstanceOf(world);
        if (displayName is { } given && given.Trim().Length > 0)
            settings.displayName = given.Trim();
        string name = settings.displayName;
        if (name.Trim().Length == 0)
        {
            pendingCode = code;
            SetStatus(LiveClassStatus.NeedsName, "Your display name is needed to join a class.");
            return false;
        }
        pendingCode = null;
        _ = Leave(silently: true);
        var made = connect(Config.current.serverUrl);
        connection = made;
        made.guideChanged += g => world.mainThread.Post(() => { if (connection == made) Apply(g); });
        made.ended += g => world.mainThread.Post(() => { if (connection == made) End(g); });
        made.reconnecting += () => world.mainThread.Post(() => { if (connection == made) Away(); });
        made.rejoined += j => world.mainThread.Post(() => { if (connection == made) CaughtUp(j); });
        made.refused += why => world.mainThread.Post(() =>
        {
            if (connection != made) return;
            if (why == LiveWire.EndedRefusal) End(guide);
            else Refuse(why);
        });
        SetStatus(LiveClassStatus.Joining, "");
        Log.Line("live class: joining " + code);
        world.mainThread.AwaitInBackground(() => made.JoinAsync(code, name, CancellationToken.None), j =>
        {
            if (connection != made) return;
            joined = j;
            SetStatus(LiveClassStatus.Following, "");
            Apply(j.Guide);
            Log.Line("live class: joined " + j.Code + " on locale " + j.LocaleId);
            StartTrip(j.LocaleId);
        }, e =>
        {
            if (connection != made) return;
            Refuse(e is Microsoft.AspNetCore.SignalR.HubException ? LiveClassConnection.Refusal(e) : "The class cannot be reached. Check your connection and try again.");
        });
        return true;
    }

    /// <summary>Leaves the class (the student chose to go on alone): the app stays where it is and plays on by itself.</summary>
    public void GoOnAlone()
    {
        _ = Leave(silently: false);
    }

    /// <summary>The answer a student just gave, for the teacher's roster (the submission at the end carries it as usual).</summary>
    public void TellAnswer(long itemId, string text)
    {
        string kept = text.Length > LiveWire.MaxAnswerLength ? text[..LiveWire.MaxAnswerLength] : text;
        if (connection is not { } c) return;
        if (status != LiveClassStatus.Following)
        {
            answersAway[itemId] = kept; // told once the connection is back (the latest answer per item, as the roster keeps it)
            return;
        }
        // One the connection could not carry (it was going away just then) waits for the catch-up too.
        world.mainThread.AwaitInBackground(() => c.AnswerAsync(itemId, kept), sent => { if (!sent) KeepAway(c, itemId, kept); }, e =>
        {
            Log.Line("live class: an answer was not sent: " + e.GetType().Name);
            KeepAway(c, itemId, kept);
        });
    }

    void KeepAway(LiveClassConnection from, long itemId, string text)
    {
        if (connection == from && !answersAway.ContainsKey(itemId)) answersAway[itemId] = text; // a newer answer of the item may be waiting already
    }

    /// <summary>Answers given while the connection was away, by item.</summary>
    readonly Dictionary<long, string> answersAway = new();

    protected override void Update()
    {
        if (connection is null) return;
        if (status == LiveClassStatus.Reconnecting && clock.unscaledTime - awaySince >= Config.current.liveClassAloneOffer.TotalSeconds)
            SetStatus(LiveClassStatus.OfferAlone, "");
        if (status == LiveClassStatus.Following && clock.unscaledTime >= nextReport)
        {
            nextReport = clock.unscaledTime + REPORT_SECONDS;
            var (yaw, pitch) = gaze?.Invoke() ?? (0, 0);
            long stage = LocaleVisit.InstanceOf(world).currentStageId;
            _ = Quietly(connection.ReportAsync(new LiveReport(downloading, Math.Clamp(progress, 0, 1), stage,
                Math.Clamp(yaw, -180, 180), Math.Clamp(pitch, -90, 90))));
        }
    }

    protected override void OnDestroy()
    {
        if (visitHeard is not null) visitHeard.answerAdded -= OnAnswer;
        _ = Leave(silently: true);
        base.OnDestroy();
    }

    /// <summary>Whether the last guide message moved the class to another stage (in free roam only that moves a student).</summary>
    public bool guideMovedStage { get; private set; }

    /// <summary>Where the app goes to open the class's trip; the scene's flow unless a host (a test) gives another.</summary>
    public IStageNavigator? navigator { get; set; }

    void Apply(LiveGuide next)
    {
        if (guide is { } known && next.Version < known.Version) return; // an older state arriving late
        guideMovedStage = guide is null || guide.StageId != next.StageId;
        guide = next;
        MessageDispatcher.Of(world).Send(new LiveGuideChanged(next));
    }

    void Away()
    {
        awaySince = clock.unscaledTime;
        SetStatus(LiveClassStatus.Reconnecting, "Reconnecting…");
    }

    void CaughtUp(LiveJoined again)
    {
        joined = again;
        SetStatus(LiveClassStatus.Following, "");
        Apply(again.Guide);
        foreach (var (itemId, text) in answersAway)
            TellAnswer(itemId, text);
        answersAway.Clear();
        Log.Line("live class: reconnected and caught up");
    }

    void End(LiveGuide? last)
    {
        if (last is not null) guide = last;
        _ = Leave(silently: true);
        SetStatus(LiveClassStatus.Ended, "The teacher ended the class.");
    }

    void Refuse(string why)
    {
        _ = Leave(silently: true);
        SetStatus(LiveClassStatus.Refused, why);
    }

    /// <summary>
    /// The trip of the class: opened when it is here (on the guide's stage), else downloaded at once, without the
    /// usual question (the student joined the class to go on it; the teacher sees the download), and opened once in.
    /// </summary>
    void StartTrip(long localeId)
    {
        var library = LocalLibrary.InstanceOf(world);
        if (library.IsLocaleExistInLocal(localeId))
        {
            OpenTrip(localeId);
            return;
        }
        downloading = true;
        progress = 0;
        var pending = PendingLocales.InstanceOf(world);
        pending.NeedForClass(localeId);
        var downloads = DownloadController.InstanceOf(world);
        if (pending.FindPrepared(localeId) is not null || downloads.IsLocaleInDownloadQueue(localeId) || downloads.currentDownloadLocaleId == localeId)
            return; // under way already (a file list still coming goes ahead unasked now)
        Log.Line("live class: downloading the class's trip " + localeId);
        Menu.Shared.MenuQueueRules.DownloadLocale(world, localeId);
    }

    /// <summary>Enters the trip on the guide's stage, unless the app is in it already (then the playfield's follower moves it).</summary>
    void OpenTrip(long localeId)
    {
        var visit = LocaleVisit.InstanceOf(world);
        if (visit.currentLocaleId == localeId && StageController.instanceOrNull is not null) return;
        var go = navigator ?? (SceneController.instanceOrNull is not null ? new SceneNavigator(world) : null);
        if (go is null) return; // a host without the scene flow (a headless test that gives none)
        var stages = LocalLibrary.InstanceOf(world).GetLocalLocaleDataByLocaleId(localeId)?.stage_list;
        if (stages is not { Count: > 0 }) return;
        long stageId = guide is { } g && stages.Exists(s => s.id == g.StageId) ? g.StageId : stages[0].id;
        // As a menu enters a trip, but straight onto the guide's stage: one fade, not two.
        visit.Begin(localeId, DateTime.Now.ToString(Config.DATE_TIME_FORMAT, System.Globalization.CultureInfo.InvariantCulture));
        go.ChangeStageById(stageId);
    }

    void OnDownloadProgress(DownloadProgress message)
    {
        if (joined is { } j && message.LocaleId == j.LocaleId)
        {
            downloading = true;
            progress = message.Progress;
        }
    }

    void OnDownloadFinish(DownloadFinish message)
    {
        if (joined is { } j && message.LocaleId == j.LocaleId)
        {
            downloading = false;
            progress = 1;
            PendingLocales.InstanceOf(world).ForgetForClass(j.LocaleId);
            if (status == LiveClassStatus.Following) OpenTrip(j.LocaleId);
        }
    }

    /// <summary>A download given up is no longer under way on the roster (the menu says why and offers to try again).</summary>
    void OnDownloadError(DownloadError message)
    {
        if (joined is { } j && message.LocaleId == j.LocaleId)
            downloading = false;
    }

    async Task Leave(bool silently)
    {
        var old = connection;
        connection = null;
        if (joined is { } left)
            PendingLocales.InstanceOf(world).ForgetForClass(left.LocaleId); // a download under way goes on; a new one asks again
        joined = null;
        answersAway.Clear();
        downloading = false;
        if (!silently)
        {
            guide = null;
            SetStatus(LiveClassStatus.None, "");
        }
        if (old is not null)
            await Quietly(old.DisposeAsync().AsTask());
    }

    void SetStatus(LiveClassStatus next, string why)
    {
        notice = why;
        if (status == next) return;
        status = next;
        MessageDispatcher.Of(world).Send(new LiveClassStatusChanged(next));
    }

    /// <summary>A report or an answer that does not arrive changes nothing: the next one, or the catch-up, tells it.</summary>
    static async Task Quietly(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Line("live class: a report was not sent: " + e.GetType().Name);
        }
    }
}

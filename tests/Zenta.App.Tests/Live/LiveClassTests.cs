/*
 * Drives a headless app as the student and a SignalR connection as the teacher through one live
 * class on a reference server. LeadAsync opens the class over the site and hands back its code,
 * the leading connection and the class; the student side is either a bare AppTestHost with a
 * LiveClassController or the whole touch menu in a FlowApp. The teacher's hub calls are awaited,
 * while the app advances only as its frames are run, so expectations on the app are polled until
 * they hold. What the teacher hears is gathered in a locked collection, because the hub's handlers
 * run beside the test's thread.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Protocol.Live;

namespace Zenta.App.Tests.Live;

/// <summary>The app in a live class, headless, against the reference server: joining, following, a lost connection and the end.</summary>
public sealed class LiveClassTests
{
    /// <summary>The teacher's side: "Lead a class" on the site's first trip, then the page's hub connection leading it.</summary>
    internal static async Task<(string Code, HubConnection Teacher, LiveClass Class)> LeadAsync(ReferenceServer server)
    {
        // The caller owns the returned connection and must dispose it; it carries the cookies of
        // this signed-in browser, so the hub sees the same teacher as the site does.
        var browser = await server.TeacherAsync();
        string list = await browser.Http.GetStringAsync("teacher/live");
        // The first locale field on the page decides which trip is led; the tests then read its
        // ids from the returned class instead of assuming them.
        string locale = Regex.Match(list, "name=\"locale\" value=\"(\\d+)\"").Groups[1].Value;
        using var opened = await browser.PostFormAsync("teacher/live", "teacher/live/open", ("locale", locale));
        // The redirect must come back unfollowed, since the class code is read from its Location
        // header: a path ending in "/ABCDEF" gives "ABCDEF".
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        string code = opened.Headers.Location!.OriginalString.Split('/').Last();
        var teacher = new HubConnectionBuilder()
            .WithUrl(new Uri(new Uri(server.url + "/"), LiveWire.HubPath.TrimStart('/')), o => o.Cookies = browser.Cookies)
            .Build();
        await teacher.StartAsync();
        // The hub can be invoked only once the connection has started. Lead answers with the class
        // as it stands, which the tests use for locale, stage and guide ids.
        return (code, teacher, await teacher.InvokeAsync<LiveClass>(LiveWire.Lead, code));
    }

    private static (AppTestHost App, LiveClassController Live) Student(ReferenceServer server, string name, TimeSpan? aloneOffer = null) =>
        Student(server.url, name, aloneOffer);

    /// <summary>
    /// Takes a bare address so that the student can come in through a proxy as well as straight at
    /// a server. The caller disposes the returned app.
    /// </summary>
    private static (AppTestHost App, LiveClassController Live) Student(string serverUrl, string name, TimeSpan? aloneOffer = null)
    {
        // Thirty seconds keeps the offer to go on alone out of tests that are not about it; the
        // lost-server test passes two seconds instead.
        var settings = AppSettings.Defaults() with { liveClassAloneOffer = aloneOffer ?? TimeSpan.FromSeconds(30) };
        var app = new AppTestHost(serverUrl: serverUrl, settings: settings).StartApp();
        // The name has to be set before Join, which otherwise returns false and leaves the status
        // at NeedsName.
        StudentSettings.InstanceOf(app.world).displayName = name;
        var live = app.world.CreateNode("Live").AddComponent<LiveClassController>();
        app.Listen(typeof(LiveClassStatusChanged), typeof(LiveGuideChanged));
        // Listeners take effect from the next frame on, so one frame is run before a test can
        // cause a message it wants heard.
        app.host.RunFrame();
        return (app, live);
    }

    [Fact]
    public async Task The_app_joins_by_code_follows_the_guide_tells_its_download_and_hears_the_end()
    {
        using var server = new ReferenceServer();
        var (code, teacher, led) = await LeadAsync(server);
        await using var _ = teacher;
        var roster = new Dictionary<string, LiveStudent>();
        // Keyed by student id, so a later message replaces the earlier one and the roster holds
        // the latest state. The lock is needed because the handler runs on the connection's
        // receive loop while the test reads.
        teacher.On<LiveStudent>(LiveWire.StudentMessage, s => { lock (roster) roster[s.Id] = s; });

        var (app, live) = Student(server, "Amy");
        using (app)
        {
            // A malformed code is refused at once, with no frame run, and the refusal does not
            // stand in the way of the next Join. That one uses the code in lower case, so case
            // must not matter.
            Assert.False(live.Join("not a code"));
            Assert.Equal(LiveClassStatus.Refused, live.status);
            Assert.True(live.Join(code.ToLowerInvariant()));
            app.RunUntil(() => live.status == LiveClassStatus.Following, what: "joining the class");
            Assert.Equal(led.LocaleId, live.joined!.LocaleId);
            Assert.Equal(led.Guide, live.guide);

            // The trip is not here: the teacher sees Amy downloading.
            app.RunUntil(() => { lock (roster) return roster.Values.Any(s => s is { Name: "Amy", Downloading: true, Connected: true }); },
                what: "the roster showing the download");

            long second = led.Stages[1].Id;
            // Three separate calls change one guide. The wait below therefore asks for stage,
            // pause and pointer together, as a guide seen in between may carry only some of them.
            await teacher.InvokeAsync(LiveWire.GoToStage, second);
            await teacher.InvokeAsync(LiveWire.Pause);
            await teacher.InvokeAsync(LiveWire.Point, -30.0, 10.0);
            app.RunUntil(() => live.guide is { Paused: true, Pointer: not null } g && g.StageId == second, what: "the guide's stage, pause and pointer");
            Assert.Contains(app.heard.OfType<LiveGuideChanged>(), m => m.Guide.StageId == second);

            // An answer given in the class's trip reaches the roster as it is given.
            LocaleVisit.InstanceOf(app.world).AddAnswer(new Zenta.App.Data.Records.AnswerData(0)
            {
                locale_id = led.LocaleId, stage_id = second, playback_id = 77, answer = "1",
            });
            // The answer is looked up with a newly made LiveAnswer, so the match is by value:
            // playback id 77 and text "1" must both arrive unchanged.
            app.RunUntil(() => { lock (roster) return roster.Values.Any(s => s.Name == "Amy" && s.Answers.Contains(new LiveAnswer(77, "1"))); },
                what: "the answer on the roster");

            await teacher.InvokeAsync(LiveWire.End);
            app.RunUntil(() => live.status == LiveClassStatus.Ended, what: "the end of the class");
            Assert.Equal("The teacher ended the class.", live.notice);
            Assert.False(live.inClass);
        }
    }

    [Fact]
    public async Task The_touch_menu_joins_by_code_asking_for_the_name_first_and_tells_the_end_in_an_alert()
    {
        using var server = new ReferenceServer();
        var (code, teacher, _) = await LeadAsync(server);
        await using var __ = teacher;
        using var app = new Flow.FlowApp(serverUrl: server.url).WithFirstStartDone(ViewMode.MagicWindow).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        app.ClickOn("BottomBar/Settings");
        app.Settle();
        var panel = app.OnScreen<Zenta.App.Menu.Touch.MainMenuSettingsPanel>()!;
        var menu = app.OnScreen<Zenta.App.Menu.Touch.MainMenuController>()!;
        var live = LiveClassController.InstanceOf(app.world);
        Assert.Equal("", StudentSettings.InstanceOf(app.world).displayName);

        panel.JoinClassButtonOnClick();
        // Typed as a student might: a code such as ABCDEF is entered as "abc DEF", so both the
        // lower case and the space must be accepted.
        menu.inputDialog!.inputField!.text = code[..3].ToLowerInvariant() + " " + code[3..];
        menu.inputDialog.RightButtonOnClick();
        Assert.Equal(LiveClassStatus.None, live.status); // no name yet: the name is asked for first
        Assert.True(menu.inputDialog.visible);
        // The same dialog object now asks for the name, so its text is replaced and the same
        // button confirms it. The join then goes on with the code already entered; the test does
        // not give it again.
        menu.inputDialog.inputField!.text = "Cleo";
        menu.inputDialog.RightButtonOnClick();
        Assert.True(app.RunUntilReal(() => live.status == LiveClassStatus.Following), "the menu's join did not reach the class");
        Assert.Equal("Cleo", StudentSettings.InstanceOf(app.world).displayName);
        Assert.Equal("In class", panel.joinClassButton!.secondaryText!.text);

        await teacher.InvokeAsync(LiveWire.End);
        Assert.True(app.RunUntilReal(() => menu.alertDialog!.visible), "the end was not told");
        Assert.Contains("The teacher ended the class.", app.DrawnText());
        // The button's "In class" note must go with the class, or the menu would still show the
        // student as being in it.
        Assert.Equal("", panel.joinClassButton.secondaryText.text);
    }

    [Fact]
    public async Task A_class_whose_trip_is_not_here_downloads_it_unasked_while_the_teacher_sees_it_then_opens_it_on_the_guides_stage()
    {
        using var server = new ReferenceServer();
        var (code, teacher, led) = await LeadAsync(server);
        await using var __ = teacher;
        // A list rather than a dictionary by id: the downloading state is passing, and the later
        // ready message would overwrite it before the last assertion looks for it.
        var heard = new List<LiveStudent>();
        teacher.On<LiveStudent>(LiveWire.StudentMessage, s => { lock (heard) heard.Add(s); });
        long second = led.Stages[1].Id;
        // The guide is moved before the student joins, so the app has to take the stage from the
        // class it enters and not from a move it hears while inside.
        await teacher.InvokeAsync(LiveWire.GoToStage, second);
        using var app = new Flow.FlowApp(serverUrl: server.url).WithFirstStartDone(ViewMode.MagicWindow).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        var menu = app.OnScreen<Zenta.App.Menu.Touch.MainMenuController>()!;
        StudentSettings.InstanceOf(app.world).displayName = "Dev";
        var live = LiveClassController.InstanceOf(app.world);
        // The precondition of the whole test: with the trip already in the library nothing would
        // be downloaded.
        Assert.False(app.library.IsLocaleExistInLocal(led.LocaleId));

        Assert.True(live.Join(code));
        bool asked = false;
        Assert.True(app.RunUntilReal(() =>
        {
            // Gathered with |= on each poll, so a dialog that was seen once still counts after it
            // has closed.
            asked |= menu.node is { activeSelf: true } && menu.isDialogVisible; // no question, no other dialog on the way
            // The playfield screen alone is not enough: the stage controller must exist too before
            // the visit's current stage is checked.
            return app.currentScreen == SceneController.SCENE_PLAYFIELD && Zenta.App.Playback.StageController.instanceOrNull is not null;
        }, 60), "the class's trip was not downloaded and opened");
        Assert.False(asked, "a dialog was shown on the way to the class's trip");
        Assert.True(app.library.IsLocaleExistInLocal(led.LocaleId));
        Assert.Equal(second, LocaleVisit.InstanceOf(app.world).currentStageId);
        // Ready means three things in one message: no longer downloading, progress at 1, and the
        // guide's stage. Being on the playfield does not yet prove that the teacher was told.
        Assert.True(app.RunUntilReal(() => { lock (heard) return heard.Any(s => s is { Downloading: false, Progress: 1 } && s.StageId == second); }, 10),
            "the teacher did not hear the student ready on the guide's stage");
        lock (heard)
            Assert.Contains(heard, s => s is { Name: "Dev", Downloading: true }); // the download was on the roster
    }

    [Fact]
    public async Task A_class_link_without_a_display_name_has_the_menu_ask_for_it_then_joins()
    {
        using var server = new ReferenceServer();
        var (code, teacher, _) = await LeadAsync(server);
        await using var __ = teacher;
        using var app = new Flow.FlowApp(serverUrl: server.url).WithFirstStartDone(ViewMode.MagicWindow).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        var menu = app.OnScreen<Zenta.App.Menu.Touch.MainMenuController>()!;
        var live = LiveClassController.InstanceOf(app.world);

        // Join returns false here, yet the class is not given up: the menu sees NeedsName in a
        // later frame, asks, and confirming the name joins without a second call from the test.
        Assert.False(live.Join(code)); // as the class's link does
        Assert.Equal(LiveClassStatus.NeedsName, live.status);
        Assert.True(app.RunUntilReal(() => menu.inputDialog!.visible, 5), "the menu did not ask for the name");
        menu.inputDialog!.inputField!.text = "Eli";
        menu.inputDialog.RightButtonOnClick();
        Assert.True(app.RunUntilReal(() => live.status == LiveClassStatus.Following), "the class was not joined after the name");
        Assert.Equal("Eli", StudentSettings.InstanceOf(app.world).displayName);
        Assert.False(menu.inputDialog.visible);
    }

    [Fact]
    public async Task An_answer_given_while_the_connection_is_away_reaches_the_roster_once_the_app_is_back_on_the_other_instance()
    {
        using var redis = await TestRedis.StartAsync();
        // Both instances get the same Redis setting, which is what lets a teacher on one and a
        // student on the other share a class.
        using var first = new ReferenceServer(["--Redis", redis.Setting]);
        // Not a using declaration, because this instance is shut down in the middle of the test;
        // the finally block covers a failure before that point.
        var second = new ReferenceServer(["--Redis", redis.Setting]);
        try
        {
            // The student comes in on the second instance (the first only while it is down); the teacher leads on the first.
            using var nginx = await TestNginx.StartAsync([([new Uri(second.url + "/"), new Uri(first.url + "/")], true)]);
            // The teacher leads on the instance that stays up, so only the student's connection is
            // lost when the second one goes.
            var (code, teacher, led) = await LeadAsync(first);
            await using var __ = teacher;
            var roster = new Dictionary<string, LiveStudent>();
            teacher.On<LiveStudent>(LiveWire.StudentMessage, s => { lock (roster) roster[s.Id] = s; });
            var (app, live) = Student(nginx.BaseAddress.ToString().TrimEnd('/'), "Fay");
            using (app)
            {
                live.Join(code);
                app.RunUntil(() => live.status == LiveClassStatus.Following, what: "joining the class");
                // The answer is given the moment the app learns the connection is away (the way back can be quick enough
                // to come within the same frame).
                bool given = false;
                app.messages.AddListener<LiveClassStatusChanged>(m =>
                {
                    // Only the first Reconnecting gives the answer. Other statuses pass through
                    // here as well, and a repeated Reconnecting would otherwise add it again.
                    if (m.Status != LiveClassStatus.Reconnecting || given) return;
                    given = true;
                    LocaleVisit.InstanceOf(app.world).AddAnswer(new Zenta.App.Data.Records.AnswerData(0)
                    {
                        locale_id = led.LocaleId, stage_id = led.Stages[0].Id, playback_id = 88, answer = "a heron",
                    });
                });
                app.host.RunFrame(); // the listener is in from the next frame on
                second.Dispose();
                // The flag is needed beside the status: right after the shutdown the app may still
                // be Following because it has not noticed the loss, and the wait would end before
                // any reconnect.
                app.RunUntil(() => given && live.status == LiveClassStatus.Following, seconds: 30, what: "back in the class through the first instance");
                app.RunUntil(() => { lock (roster) return roster.Values.Any(s => s.Name == "Fay" && s.Answers.Contains(new LiveAnswer(88, "a heron"))); },
                    what: "the answer given while away on the roster");
            }
        }
        finally
        {
            second.Dispose();
        }
    }

    [Fact]
    public async Task A_lost_server_leaves_the_app_reconnecting_then_offers_to_go_on_alone()
    {
        // Disposed halfway through to play the outage, and again in the finally block in case an
        // assertion fails earlier.
        var server = new ReferenceServer();
        try
        {
            var (code, teacher, _) = await LeadAsync(server);
            await using var __ = teacher;
            var (app, live) = Student(server, "Ben", aloneOffer: TimeSpan.FromSeconds(2));
            using (app)
            {
                // The stage's banner, as the playfield puts it before the eyes.
                var banner = Zenta.App.Playback.LiveClassBanner.Attach(app.world.CreateNode("Eyes"));
                live.Join(code);
                app.RunUntil(() => live.status == LiveClassStatus.Following, what: "joining the class");
                Assert.False(banner.plate!.activeSelf);
                server.Dispose(); // the only instance goes away
                app.RunUntil(() => live.status == LiveClassStatus.Reconnecting, what: "reconnecting");
                Assert.Equal("Reconnecting…", live.notice);
                Assert.True(banner.plate.activeSelf);
                Assert.Equal("Reconnecting…", banner.words!.text);
                // The banner comes in two steps: while reconnecting it shows only the words, and
                // the button appears once the status turns to OfferAlone, here after the two
                // seconds set above.
                Assert.False(banner.aloneButton!.node.activeSelf);
                app.RunUntil(() => live.status == LiveClassStatus.OfferAlone, seconds: 20, what: "the offer to go on alone");
                Assert.True(banner.aloneButton.node.activeSelf);
                // Going on alone leaves the class altogether: status, guide and banner are cleared
                // within the click itself, as no frame is run before the assertions.
                banner.aloneButton.buttonOnClickAction?.Invoke(banner.aloneButton); // the student goes on alone
                Assert.Equal(LiveClassStatus.None, live.status);
                Assert.Null(live.guide);
                Assert.False(banner.plate.activeSelf);
            }
        }
        finally
        {
            server.Dispose();
        }
    }
}

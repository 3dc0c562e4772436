/*
 * Drives the live class hub with real SignalR clients and the teacher's web pages with signed-in
 * browsers. A test signs a teacher in, opens a class over the site to get its code, leads it from
 * a hub connection that carries the browser's cookies, and lets students join by the code alone.
 * Hub pushes arrive some time after the call that caused them, so the tests wait for a matching
 * guide, roster line or end instead of reading at once. The server is shared by the collection,
 * except where a test needs its own setting.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.Protocol.Live;

namespace Zenta.Server.Tests;

/// <summary>A live class over real WebSockets on loopback: the teacher leads, the students follow, and what the hub refuses.</summary>
[Collection("seeded server")]
public class LiveClassTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>
    /// Walks one class from opening to end. The steps build on one another: the stage, pause and
    /// pointer set early are what the late joiner and the returning student are compared with.
    /// </summary>
    [Fact]
    public async Task Students_follow_the_teacher_and_a_late_joiner_or_a_reconnect_gets_the_class_whole()
    {
        var (trip, teacherBrowser) = await LiveClient.TeacherOfTripAsync(server, "live teacher");
        string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
        // The pattern is built from ClassCode.Letters, so it follows the alphabet if that changes.
        Assert.Matches("^[" + ClassCode.Letters + "]{6}$", code);

        string page = await teacherBrowser.Http.GetStringAsync("teacher/live/" + code);
        Assert.Contains($"data-code=\"{code}\"", page);
        Assert.Contains($"zenta://class?code={code}", page);
        using (var qr = await teacherBrowser.Http.GetAsync($"teacher/live/{code}/qr.png"))
        {
            Assert.Equal("image/png", qr.Content.Headers.ContentType?.MediaType);
            // These are the first four bytes of the PNG signature, so the body is checked as well
            // as the content type.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await qr.Content.ReadAsByteArrayAsync())[..4]);
        }
        Assert.Contains(code, await teacherBrowser.Http.GetStringAsync("teacher/live"));

        await using var teacher = await LiveClient.ConnectAsync(server.BaseAddress, teacherBrowser.Cookies);
        var led = await teacher.LeadAsync(code.ToLowerInvariant()); // a code is read forgivingly
        Assert.Equal(trip.id, led.LocaleId);
        // The test moves to Stages[1] further down, so a trip with a single stage would be of no
        // use here.
        Assert.True(led.Stages.Count >= 2);
        Assert.Equal(led.Stages[0].Id, led.Guide.StageId);
        Assert.Empty(led.Roster);

        await using var amy = await LiveClient.ConnectAsync(server.BaseAddress);
        // Typed forms are accepted: a code written like ABC-DEF finds the class, and the spaces
        // around the name are cut, so the roster shows "Amy".
        var joined = await amy.JoinAsync(code[..3] + "-" + code[3..], "  Amy  ");
        Assert.Equal(trip.id, joined.LocaleId);
        Assert.Equal(led.Guide, joined.Guide);
        // Waits until the teacher's connection has been told of the student, which need not have
        // happened when JoinAsync returns.
        await teacher.StudentAsync(s => s.Id == joined.StudentId && s is { Name: "Amy", Connected: true });

        long second = led.Stages[1].Id;
        await teacher.Hub.InvokeAsync(LiveWire.GoToStage, second);
        await amy.GuideAsync(g => g.StageId == second);
        await teacher.Hub.InvokeAsync(LiveWire.Pause);
        // Pointing must come before LookHere, which is refused while nothing is pointed at.
        await teacher.Hub.InvokeAsync(LiveWire.Point, 30.5, -10.0);
        await teacher.Hub.InvokeAsync(LiveWire.LookHere, true);
        // Each command changes one part of the guide, so the wait is for a guide that has the
        // pause, the pointer and the look-here together. The stage checked below shows that they
        // did not undo the earlier move.
        var now = await amy.GuideAsync(g => g is { Paused: true, LookHere: true, Pointer: not null });
        Assert.Equal(new LivePointer(30.5, -10), now.Pointer);
        Assert.Equal(second, now.StageId);

        // A late joiner gets all of it at once.
        await using var ben = await LiveClient.ConnectAsync(server.BaseAddress);
        // Ben joined after the commands were sent, so his guide can only come from the state the
        // class keeps.
        Assert.Equal(now, (await ben.JoinAsync(code, "Ben")).Guide);

        await amy.Hub.InvokeAsync(LiveWire.Report, new LiveReport(true, 0.5, second, 12, 3));
        await amy.Hub.InvokeAsync(LiveWire.Answer, 7L, "The <b>river</b>");
        // The report and the answer are two messages, so the wait asks for the marks of both
        // before the line is compared. The answer must come back with its tags as typed, neither
        // escaped nor stripped.
        var line = await teacher.StudentAsync(s => s.Id == joined.StudentId && s.Answers.Count == 1 && s.Downloading);
        Assert.Equal((0.5, 12.0, 3.0), (line.Progress, line.GazeYaw, line.GazePitch));
        Assert.Equal(new LiveAnswer(7, "The <b>river</b>"), line.Answers[0]);

        // Amy's connection drops: the roster says so; she comes back with her key and finds her line and the class as it is now.
        await amy.Hub.StopAsync();
        await teacher.StudentAsync(s => s.Id == joined.StudentId && !s.Connected);
        // The class changes while Amy is away. Her rejoin must therefore show the resumed state
        // and not the paused one she last saw.
        await teacher.Hub.InvokeAsync(LiveWire.Resume);
        // The key is what ties the new connection to the old line: with it she gets the same
        // StudentId, and the answer given before the drop is still there.
        await using var amyAgain = await LiveClient.ConnectAsync(server.BaseAddress, key: amy.Key);
        var rejoined = await amyAgain.JoinAsync(code, "Amy");
        Assert.Equal(joined.StudentId, rejoined.StudentId);
        Assert.False(rejoined.Guide.Paused);
        Assert.Equal(second, rejoined.Guide.StageId);
        var back = await teacher.StudentAsync(s => s.Id == joined.StudentId && s.Connected);
        Assert.Single(back.Answers);

        // The teacher leading again (a reloaded page) gets the roster whole.
        await using var reloaded = await LiveClient.ConnectAsync(server.BaseAddress, teacherBrowser.Cookies);
        var again = await reloaded.LeadAsync(code);
        // Sorted before comparing, so the test does not depend on the order in which the roster
        // lists students.
        Assert.Equal(["Amy", "Ben"], again.Roster.Select(s => s.Name).Order());

        // Sent from the first connection, which still counts as the teacher's although the
        // reloaded page has led since.
        await teacher.Hub.InvokeAsync(LiveWire.End);
        await LiveClientWait.Until(() => ben.Ended.Count == 1 && amyAgain.Ended.Count == 1);
        await using var late = await LiveClient.ConnectAsync(server.BaseAddress);
        // An ended class has a refusal of its own, different from the one for a code that never
        // existed.
        var refused = await Assert.ThrowsAsync<HubException>(() => late.JoinAsync(code, "Cleo"));
        Assert.Contains("This class has ended.", refused.Message);
        Assert.DoesNotContain(code, await teacherBrowser.Http.GetStringAsync("teacher/live"));
    }

    /// <summary>
    /// Prepares one connection for each standing a caller can have, runs the refused calls one
    /// after another, and then looks at the class from fresh connections.
    /// </summary>
    [Fact]
    public async Task Bad_input_is_refused_and_changes_nothing()
    {
        var (trip, teacherBrowser) = await LiveClient.TeacherOfTripAsync(server, "refusing teacher");
        string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
        await using var teacher = await LiveClient.ConnectAsync(server.BaseAddress, teacherBrowser.Cookies);
        var led = await teacher.LeadAsync(code);
        await using var student = await LiveClient.ConnectAsync(server.BaseAddress);
        await student.JoinAsync(code, "Dana");
        // Needs a second school in the seeded catalogue, since First throws when none matches.
        var otherSchool = server.Context.Store.GetSchools().First(s => s.id != trip.school_id);
        var stranger = await server.SignInAsync("teacher of another school", admin: false, otherSchool.key);
        await using var strangerHub = await LiveClient.ConnectAsync(server.BaseAddress, stranger.Cookies);
        await using var outsider = await LiveClient.ConnectAsync(server.BaseAddress);
        // Stays connected without joining or leading, for the calls that come too early. The
        // outsider is reused by many cases, which works because a refused join leaves it outside
        // any class. The first case swaps its code if the class happens to be ABCDEF. The joined
        // student is not signed in either, yet is told of being in a class already, so that test
        // comes before the sign-in test.
        await using var second = await LiveClient.ConnectAsync(server.BaseAddress);

        (string Case, Func<Task> Call, string Refusal)[] cases =
        [
            ("an unknown code", () => outsider.JoinAsync(code == "ABCDEF" ? "BCDEFG" : "ABCDEF", "Eve"), "There is no class with this code."),
            ("a look-alike letter", () => outsider.JoinAsync("IOLABC", "Eve"), "There is no class with this code."),
            ("a code too short", () => outsider.JoinAsync(code[..5], "Eve"), "There is no class with this code."),
            ("a huge name", () => outsider.JoinAsync(code, new string('x', 2000)), "at most 40 characters"),
            ("a name one too long", () => outsider.JoinAsync(code, new string('x', LiveWire.MaxNameLength + 1)), "at most 40 characters"),
            ("no name", () => outsider.JoinAsync(code, "   "), "A display name is needed"),
            ("a control character", () => outsider.JoinAsync(code, "Eve\u0007"), "control characters"),
            ("a key too short", () => outsider.Hub.InvokeAsync<LiveJoined>(LiveWire.Join, code, "Eve", "short"), "key"),
            ("a student going to a stage", () => student.Hub.InvokeAsync(LiveWire.GoToStage, led.Stages[1].Id), "Only the class's teacher"),
            ("a student pausing", () => student.Hub.InvokeAsync(LiveWire.Pause), "Only the class's teacher"),
            ("a student pointing", () => student.Hub.InvokeAsync(LiveWire.Point, 1.0, 1.0), "Only the class's teacher"),
            ("a student turning on free roam", () => student.Hub.InvokeAsync(LiveWire.FreeRoam, true), "Only the class's teacher"),
            ("a student ending", () => student.Hub.InvokeAsync(LiveWire.End), "Only the class's teacher"),
            ("a student leading", () => outsider.LeadAsync(code), "Only a signed-in teacher"),
            ("a joined student leading", () => student.LeadAsync(code), "in a class already"),
            ("a teacher of another school leading", () => strangerHub.LeadAsync(code), "Only the teacher who opened"),
            ("a command before leading", () => second.Hub.InvokeAsync(LiveWire.Pause), "Only the class's teacher"),
            ("a report before joining", () => second.Hub.InvokeAsync(LiveWire.Report, new LiveReport(false, 1, 0, 0, 0)), "Join a class first"),
            ("a stage of no trip", () => teacher.Hub.InvokeAsync(LiveWire.GoToStage, -5L), "no such stage"),
            ("a spot off the panorama", () => teacher.Hub.InvokeAsync(LiveWire.Point, 200.0, 0.0), "yaw from -180 to 180"),
            ("look here with nothing pointed at", () => teacher.Hub.InvokeAsync(LiveWire.LookHere, true), "Point at a spot first"),
            ("a progress past the end", () => student.Hub.InvokeAsync(LiveWire.Report, new LiveReport(true, 2, 0, 0, 0)), "fraction from 0 to 1"),
            ("a huge answer", () => student.Hub.InvokeAsync(LiveWire.Answer, 1L, new string('y', 600)), "at most 500 characters"),
        ];
        // One loop runs the whole table, so the case's name goes into the failure message;
        // otherwise a wrong refusal could not be traced to its row.
        foreach (var (name, call, refusal) in cases)
        {
            var refused = await Assert.ThrowsAsync<HubException>(call);
            Assert.True(refused.Message.Contains(refusal, StringComparison.Ordinal), $"{name}: {refused.Message}");
        }

        // Nothing changed: the guide is where it was, the roster is Dana alone, with nothing reported.
        var lookBack = await LiveClient.ConnectAsync(server.BaseAddress);
        // Fay's guide equals the one from before the cases, so no refused command moved the stage,
        // paused the class or set a pointer. The block closes her connection before the roster is
        // read.
        await using (lookBack)
            Assert.Equal(led.Guide, (await lookBack.JoinAsync(code, "Fay")).Guide);
        var roster = (await (await Reload()).LeadAsync(code)).Roster;
        // Fay is still listed although her connection has closed: leaving marks a line as not
        // connected and does not remove it. No Eve appears, so no refused join left a line behind.
        Assert.Equal(["Dana", "Fay"], roster.Select(s => s.Name).Order());
        Assert.All(roster, s => Assert.Empty(s.Answers));
        Assert.All(roster, s => Assert.False(s.Downloading));

        // The site: a teacher of another school cannot open a class on this trip, nor see this one; no one signed out can.
        using (var foreign = await stranger.PostFormAsync("teacher/live", "teacher/live/open", ("locale", trip.id.ToString(System.Globalization.CultureInfo.InvariantCulture))))
            Assert.Equal(HttpStatusCode.Forbidden, foreign.StatusCode);
        // The teacher is allowed to open classes, so an id that matches no trip gives 404 and not
        // the 403 of the other school's teacher.
        using (var unpublished = await teacherBrowser.PostFormAsync("teacher/live", "teacher/live/open", ("locale", "999999")))
            Assert.Equal(HttpStatusCode.NotFound, unpublished.StatusCode);
        using (var notHers = await stranger.Http.GetAsync("teacher/live/" + code))
            Assert.Equal(HttpStatusCode.Forbidden, notHers.StatusCode);
        using var anonymous = new TeacherBrowser(server.BaseAddress);
        // Someone not signed in is redirected instead of refused. The status can be seen because
        // this browser does not follow the redirect.
        using (var signedOut = await anonymous.Http.GetAsync("teacher/live/" + code))
            Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);

        async Task<LiveClient> Reload() => await LiveClient.ConnectAsync(server.BaseAddress, teacherBrowser.Cookies);
    }

    [Fact]
    public async Task The_class_ends_for_everyone_once_its_teachers_last_page_has_been_closed_for_the_grace()
    {
        // Has a server of its own, because a grace of one second on the shared one would end the
        // classes of other tests whenever their teacher's connection dropped.
        await using var own = await TestServer.StartAsync(seed: true, s => s.LiveTeacherGraceSeconds = 1);
        var (trip, teacherBrowser) = await LiveClient.TeacherOfTripAsync(own, "leaving teacher");
        string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
        // Not declared with await using, because closing this page in the middle of the test is
        // one of its steps.
        var page = await LiveClient.ConnectAsync(own.BaseAddress, teacherBrowser.Cookies);
        await page.LeadAsync(code);
        await using var student = await LiveClient.ConnectAsync(own.BaseAddress);
        await student.JoinAsync(code, "Hana");

        // A reload: the new page leads before the old one closes; the class goes on past the grace.
        await using var reloaded = await LiveClient.ConnectAsync(own.BaseAddress, teacherBrowser.Cookies);
        await reloaded.LeadAsync(code);
        await page.DisposeAsync();
        // Two and a half times the grace of one second, so an end wrongly started by the first
        // page's closing would have reached the student by now.
        await Task.Delay(2500);
        Assert.Empty(student.Ended);

        await reloaded.Hub.StopAsync(); // the teacher's last page goes
        // The end comes about a second after the stop, well within the 10 s that Until allows.
        await LiveClientWait.Until(() => student.Ended.Count == 1);
        await using var late = await LiveClient.ConnectAsync(own.BaseAddress);
        Assert.Contains(LiveWire.EndedRefusal, (await Assert.ThrowsAsync<HubException>(() => late.JoinAsync(code, "Ivan"))).Message);
    }

    /// <summary>
    /// Counts the moves that were taken and refused on the teacher's side and compares them with
    /// what one student received, so a refused move that was still passed on would be noticed.
    /// </summary>
    [Fact]
    public async Task A_flood_of_pointer_moves_is_cut_to_the_rate_and_the_students_get_only_what_passed()
    {
        var (trip, teacherBrowser) = await LiveClient.TeacherOfTripAsync(server, "flooding teacher");
        string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
        await using var teacher = await LiveClient.ConnectAsync(server.BaseAddress, teacherBrowser.Cookies);
        await teacher.LeadAsync(code);
        await using var student = await LiveClient.ConnectAsync(server.BaseAddress);
        await student.JoinAsync(code, "Gus");

        int passed = 0, refused = 0;
        for (int i = 0; i < 100; i++)
        {
            // Only the rate refusal is counted. Another HubException does not match the filter and
            // fails the test. The yaw runs from 0 to 99, inside the allowed -180 to 180, so no
            // move is refused for its place.
            try
            {
                await teacher.Hub.InvokeAsync(LiveWire.Point, (double)i, 0.0);
                passed++;
            }
            catch (HubException e) when (e.Message.Contains("Too many pointer moves", StringComparison.Ordinal))
            {
                refused++;
            }
        }
        Assert.True(refused > 0, "a hundred moves at once were all taken");
        Assert.InRange(passed, 20, 60); // the burst of 20, and what the bucket refilled while the calls went on
        // Gives the last pushes time to reach the student, since a call can return to the teacher
        // before they do.
        await Task.Delay(300);
        // The class is new and no pointer was set before the loop, so guides that carry one can
        // only stem from it, one for each move taken.
        Assert.Equal(passed, student.Guides.Count(g => g.Pointer is not null));
        await Task.Delay(1100);
        // Needs no assertion: a refusal would throw here and fail the test.
        await teacher.Hub.InvokeAsync(LiveWire.Point, 1.0, 1.0); // a second later the teacher may point again
    }
}

/// <summary>
/// Waits for pushes that the tests see only as a list filling up, with no task to await.
/// </summary>
static class LiveClientWait
{
    /// <summary>
    /// Checks the condition first, so one that already holds returns without a delay. It is called
    /// again about every 20 ms and should therefore be quick and change nothing.
    /// </summary>
    public static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            // Past the deadline this throws instead of returning, so a caller may take the
            // condition as met once the wait is over.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The condition did not come true in 10 s.");
            await Task.Delay(20);
        }
    }
}

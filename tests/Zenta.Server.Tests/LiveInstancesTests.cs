/*
 * Runs one live class over two server instances that share a Redis and checks that commands,
 * roster lines and the end of the class cross from one to the other. The first test uses two
 * in-process servers; the other two use server processes that also share a database and a data
 * folder, where only the first seeds. In each, a teacher opens the class on the site and leads it
 * through a LiveClient, then students join by its code. One instance is stopped midway, and the
 * test polls for what the other one delivers. Servers must be down before their database and
 * folder are removed.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.Protocol.Live;
using Zenta.Server.Accounts;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// A live class across two instances that share a Redis: the teacher on one, students on either, and an
/// instance that goes away while the class goes on.
/// </summary>
public class LiveInstancesTests
{
    [Fact]
    public async Task A_teacher_on_one_instance_leads_students_on_the_other_and_a_student_whose_instance_stops_catches_up_on_the_other()
    {
        using var redis = await TestRedis.StartAsync();
        await using var first = await TestServer.StartAsync(seed: true, s => s.Redis = redis.Setting);
        // Held without await using because the test stops it midway. The finally covers a failure
        // before that point, so on a passing run DisposeAsync is called twice and has to tolerate
        // it.
        var second = await TestServer.StartAsync(seed: false, s => s.Redis = redis.Setting);
        try
        {
            var (trip, teacherBrowser) = await LiveClient.TeacherOfTripAsync(first, "teacher on the first");
            string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
            await using var teacher = await LiveClient.ConnectAsync(first.BaseAddress, teacherBrowser.Cookies);
            var led = await teacher.LeadAsync(code);
            await using var near = await LiveClient.ConnectAsync(first.BaseAddress);
            await using var far = await LiveClient.ConnectAsync(second.BaseAddress);
            await near.JoinAsync(code, "Near");
            var farJoined = await far.JoinAsync(code, "Far"); // the class was opened on the other instance
            // Nothing has moved the class between Lead and this join, so the guide handed out by
            // the second instance must equal the one the first gave the teacher.
            Assert.Equal(led.Guide, farJoined.Guide);
            // LeadAsync does not copy the answer's roster into Roster, so this line can only have
            // come as a student message, sent for a join made on the other instance.
            await teacher.StudentAsync(s => s is { Name: "Far", Connected: true });

            // Index 1 is the second stage. TeacherOfTripAsync picks a trip with at least two
            // stages that are not hidden, so there is somewhere to move to.
            long stage = led.Stages[1].Id;
            await teacher.Hub.InvokeAsync(LiveWire.GoToStage, stage);
            await near.GuideAsync(g => g.StageId == stage);
            await far.GuideAsync(g => g.StageId == stage);
            // The last two values come back to the teacher as GazeYaw and GazePitch.
            await far.Hub.InvokeAsync(LiveWire.Report, new LiveReport(false, 1, stage, -45, 20));
            await teacher.StudentAsync(s => s is { Name: "Far", GazeYaw: -45, GazePitch: 20 });

            // The second instance stops; Far's app joins again on the first (with its key) and finds the class moved on.
            await second.DisposeAsync();
            // Sent while Far has no connection, so the pause can reach Far only through the answer
            // to the next join.
            await teacher.Hub.InvokeAsync(LiveWire.Pause);
            // Without the key argument, ConnectAsync would make up a new one, and the join could
            // not be matched to Far by key.
            await using var farAgain = await LiveClient.ConnectAsync(first.BaseAddress, key: far.Key);
            var caughtUp = await farAgain.JoinAsync(code, "Far");
            Assert.Equal(farJoined.StudentId, caughtUp.StudentId);
            Assert.True(caughtUp.Guide is { Paused: true } && caughtUp.Guide.StageId == stage);
            await teacher.StudentAsync(s => s is { Name: "Far", Connected: true, GazeYaw: -45 }); // the same line, kept in Redis
            // Roster is keyed by student id: Near and Far make two entries, and a rejoin under a
            // new id would add a third.
            Assert.Equal(2, teacher.Roster.Count);
        }
        finally
        {
            await second.DisposeAsync();
        }
    }

    [Fact]
    public async Task Behind_nginx_two_instances_are_one_class_and_students_of_a_killed_instance_reconnect_through_nginx_and_catch_up()
    {
        using var redis = await TestRedis.StartAsync();
        string database = TestPostgres.Shared.NewDatabase();
        string data = Directory.CreateTempSubdirectory("zenta-live-instances-").FullName;
        try
        {
            // Started and awaited before the other instance, since it alone seeds the shared
            // database. It is disposed by hand because the test kills it midway.
            var a = await ServerProcess.StartOnFreePortAsync(url =>
                ["--urls", url, "--DataDir", data, "--Database", database, "--SeedProfile", "small", "--Redis", redis.Setting]);
            // Disposed on leaving the enclosing try block, which comes before the finally that
            // drops the database it uses.
            await using var b = await ServerProcess.StartOnFreePortAsync(url =>
                ["--urls", url, "--DataDir", data, "--Database", database, "--SeedOnStart", "false", "--Redis", redis.Setting]);
            try
            {
                using var nginx = await TestNginx.StartAsync([a.BaseAddress, b.BaseAddress]);
                LocaleRecord trip;
                // A server process offers no store to the test, so the trip is picked and the
                // teacher added directly in the database. The block closes this store before the
                // class starts.
                using (var store = new PostgresCatalogueStore(database))
                {
                    trip = store.QueryLocales(new LocaleQuery { IsReady = 1, Count = 1000 }).Page
                        .First(l => l.school_id != 0 && store.GetStages(l.id).Count(s => s.is_hidden == 0) >= 2);
                    new TeacherAccounts(store.Accounts).Add("balanced teacher", "the balanced teacher's password", false,
                        [trip.school_id], mustChangePassword: false);
                }
                // Signed in through nginx: the cookie holds for both instances (their keys and sessions are in the shared database).
                using var teacherBrowser = await TeacherBrowser.SignInAsync(nginx.BaseAddress, "balanced teacher", "the balanced teacher's password");
                string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
                // With reconnect on, the client makes eight attempts with 11.7 s of waits in all,
                // and then leads the class again by itself. Students do the same with Join.
                await using var teacher = await LiveClient.ConnectAsync(nginx.BaseAddress, teacherBrowser.Cookies, reconnect: true);
                var led = await teacher.LeadAsync(code);

                // Four students through the balancer: round robin puts some on each instance.
                var students = new List<LiveClient>();
                try
                {
                    for (int i = 0; i < 4; i++)
                    {
                        var student = await LiveClient.ConnectAsync(nginx.BaseAddress, reconnect: true);
                        // Listed before joining, so the finally disposes this client even when its
                        // join fails.
                        students.Add(student);
                        await student.JoinAsync(code, $"Student {i}");
                    }
                    await LiveClientWait.Until(() => teacher.Roster.Values.Count(s => s.Connected) == 4);

                    long stage = led.Stages[1].Id;
                    await teacher.Hub.InvokeAsync(LiveWire.GoToStage, stage);
                    foreach (var student in students)
                        await student.GuideAsync(g => g.StageId == stage);

                    await a.DisposeAsync(); // killed: its students' (and maybe the teacher's) connections drop
                    // The state can still read Connected before the drop is noticed, and it turns
                    // Connected again before the handler has led the class anew. This wait alone
                    // is therefore not enough, and the commands below go through Retry.
                    await LiveClientWait.Until(() => teacher.Hub.State == HubConnectionState.Connected);
                    await Retry(() => teacher.Hub.InvokeAsync(LiveWire.Pause));
                    await Retry(() => teacher.Hub.InvokeAsync(LiveWire.Point, 10.0, 5.0));
                    // Latest takes the guide with the highest version, so the order in which
                    // messages and catch-ups arrive does not matter. Stage, pause and pointer must
                    // all hold in that one guide.
                    foreach (var student in students)
                        await LiveClientWait.Until(() => student.Latest is { Paused: true, Pointer: not null } latest && latest.StageId == stage);
                    Assert.Contains(students, s => !s.Rejoined.IsEmpty); // some were on the killed instance and came back through nginx
                    await LiveClientWait.Until(() => teacher.Roster.Values.Count(s => s.Connected) == 4);
                    Assert.Equal(4, teacher.Roster.Count); // the same four lines: a student who came back kept theirs
                }
                finally
                {
                    foreach (var student in students)
                        await student.DisposeAsync();
                }
            }
            finally
            {
                await a.DisposeAsync();
            }
        }
        finally
        {
            TestPostgres.Shared.DropDatabase(database);
            // A folder that cannot be deleted must not turn a passing test into a failure or hide
            // the real one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_teacher_whose_instance_is_killed_counts_as_gone_and_the_other_instance_ends_the_class_after_the_grace()
    {
        using var redis = await TestRedis.StartAsync();
        string database = TestPostgres.Shared.NewDatabase();
        string data = Directory.CreateTempSubdirectory("zenta-live-lease-").FullName;
        try
        {
            // A grace of one second keeps the test short; both instances get the same value.
            string[] shared = ["--DataDir", data, "--Database", database, "--Redis", redis.Setting, "--LiveTeacherGraceSeconds", "1"];
            var a = await ServerProcess.StartOnFreePortAsync(url => ["--urls", url, .. shared, "--SeedProfile", "small"]);
            await using var b = await ServerProcess.StartOnFreePortAsync(url => ["--urls", url, .. shared, "--SeedOnStart", "false"]);
            try
            {
                LocaleRecord trip;
                using (var store = new PostgresCatalogueStore(database))
                {
                    trip = store.QueryLocales(new LocaleQuery { IsReady = 1, Count = 1000 }).Page
                        .First(l => l.school_id != 0 && store.GetStages(l.id).Count(s => s.is_hidden == 0) >= 2);
                    new TeacherAccounts(store.Accounts).Add("leased teacher", "the leased teacher's password", false,
                        [trip.school_id], mustChangePassword: false);
                }
                using var teacherBrowser = await TeacherBrowser.SignInAsync(a.BaseAddress, "leased teacher", "the leased teacher's password");
                string code = await LiveClient.OpenClassAsync(teacherBrowser, trip.id);
                // Connected straight to the first instance and without reconnect, so the teacher
                // is surely on the instance to be killed and does not come back.
                await using var teacher = await LiveClient.ConnectAsync(a.BaseAddress, teacherBrowser.Cookies);
                await teacher.LeadAsync(code);
                await using var student = await LiveClient.ConnectAsync(b.BaseAddress);
                await student.JoinAsync(code, "Kim");

                // Led for longer than a lease and the grace together: the first instance renews its teacher's lease.
                await Task.Delay(TimeSpan.FromSeconds(5));
                Assert.Empty(student.Ended);

                // Killed, the first instance closes nothing and renews nothing: the second counts the teacher as gone.
                await a.DisposeAsync();
                // Falls through at the deadline instead of throwing, so that the assertion below
                // reports the failure in its own words.
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (student.Ended.IsEmpty && DateTime.UtcNow < deadline)
                    await Task.Delay(50);
                Assert.True(student.Ended.TryPeek(out var ended) && ended.Ended, "the class did not end after its teacher's instance was killed");
                await using var late = await LiveClient.ConnectAsync(b.BaseAddress);
                // The hub's refusal reaches the client as a HubException whose message has
                // SignalR's own text in front, hence Contains rather than equality.
                Assert.Contains(LiveWire.EndedRefusal, (await Assert.ThrowsAsync<HubException>(() => late.JoinAsync(code, "Lee"))).Message);
            }
            finally
            {
                await a.DisposeAsync();
            }
        }
        finally
        {
            TestPostgres.Shared.DropDatabase(database);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A teacher's command sent while their own connection may be coming back is sent again, as a teacher clicks again.</summary>
    static async Task Retry(Func<Task> command)
    {
        // The loop ends only by the return or by the 20th exception, which the filter lets through
        // to the test. The 19 failures before it wait 250 ms each, 4.75 s in all. A command whose
        // answer was lost may run twice on the server, so pass only commands that can be repeated.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await command();
                return;
            }
            catch (Exception) when (attempt < 20)
            {
                await Task.Delay(250);
            }
        }
    }
}

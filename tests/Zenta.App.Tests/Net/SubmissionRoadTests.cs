/*
 * Sends two recorded answers and one without a recording through the real submission path, and
 * compares what the teacher's page serves with the bytes that were written. The test needs the
 * catalogue first, because the locale id comes from it; then it writes the files, stores the
 * answers and creates the submission. After the upload it checks that the local answers and files
 * are gone, and fetches the recordings over HTTP as a signed-in teacher. The WAV builder is also
 * used by the resume tests.
 */
using System.Text.RegularExpressions;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>A submission with recordings, from the stored answers to the teacher's page of the reference server.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed partial class SubmissionRoadTests(ReferenceServer server)
{
    /// <summary>A short 16-bit mono WAV with a tone, different for each seed.</summary>
    internal static byte[] Wav(int seed, int samples = 2205)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The header takes 44 bytes, and the RIFF size leaves out the first 8, hence 36 plus the
        // data. With 2205 samples the data is 4410 bytes, the RIFF size 4446 and the whole file
        // 4454 bytes, a tenth of a second at 22050 Hz.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // The seed sets the pitch: seed 1 steps 0.1 radians per sample and seed 2 steps 0.15, so
        // the files differ in content but not in length. The peak of 8000 stays well within a
        // short.
        for (var i = 0; i < samples; i++) w.Write((short)(8000 * Math.Sin(i * (seed + 1) * 0.05)));
        w.Flush();
        return stream.ToArray();
    }

    [GeneratedRegex("src=\"(/teacher/submissions/[^\"]+)\"")]
    private static partial Regex AudioSource();

    [Fact]
    public async Task Two_recorded_answers_reach_the_teacher_and_the_local_copies_go()
    {
        using var app = new AppTestHost(serverUrl: server.url);
        app.Listen(typeof(UploadStart), typeof(UploadFinish), typeof(UploadError), typeof(LocaleDataReady));
        app.StartApp(withNet: true);
        app.RunUntil(() => app.Heard<LocaleDataReady>(), what: "the catalogue");
        var locale = Catalogue.instance.latest.all[0];
        var stageId = 1L; // the server takes the answers as they come; the stage only names the row

        var student = "Student " + Guid.NewGuid().ToString("N")[..8];
        var recordings = new[] { "/recordingFiles/2024-05-01_10:20:30.wav", "/recordingFiles/2024-05-01_10:21:00.wav" };
        var bytes = new[] { Wav(1), Wav(2) };
        for (var i = 0; i < 2; i++)
        {
            Directory.CreateDirectory(app.Path("/recordingFiles"));
            File.WriteAllBytes(app.Path(recordings[i]), bytes[i]);
        }
        // The answer without a recording sits between the two recorded ones, so the upload has to
        // get past it to reach the second file.
        LocalLibrary.instance.AddAnswers([
            Fixtures.Answer(locale.id, stageId, recordings[0]),
            new AnswerData(-1, locale.id, stageId, 77, "B", "2024-05-01 10:20:40", "2024-05-01 10:00:00", -1, ""),
            Fixtures.Answer(locale.id, stageId, recordings[1]),
        ]);
        StudentSettings.instance.displayName = student;

        SubmissionController.instance!.CreateSubmission(new SubmissionData(locale.id, 0, student, "test-device", 0));
        Assert.True(SubmissionController.instance.IsLocaleInQueue(locale.id));
        app.RunUntil(() => app.Heard<UploadFinish>() || app.Heard<UploadError>(),
            what: "the submission");
        Assert.Equal(["UPLOAD_START", "UPLOAD_FINISH"], app.heard.Where(m => m.name.StartsWith("UPLOAD")).Select(m => m.name));
        Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(locale.id));
        Assert.All(recordings, r => Assert.False(File.Exists(app.Path(r)))); // uploaded, then removed here
        Assert.False(SubmissionController.instance.IsLocaleUploading(locale.id));

        var http = (await server.TeacherAsync()).Http; // the page and its recordings are for a signed-in teacher
        var page = await http.GetStringAsync(server.url + "/teacher/");
        // Cuts from the student's name to the end of that section, so recordings of other students
        // on the shared server are not counted. A missing name gives index -1, which makes the
        // range throw.
        var section = page[page.IndexOf(student, StringComparison.Ordinal)..];
        section = section[..section.IndexOf("</section>", StringComparison.Ordinal)];
        var sources = AudioSource().Matches(section).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(2, sources.Count);
        var served = new List<byte[]>();
        foreach (var source in sources) served.Add(await http.GetByteArrayAsync(server.url + source));
        // Both sides are turned into Base64 text and sorted, so the comparison covers every byte
        // but does not depend on the order in which the page lists the recordings.
        Assert.Equal(bytes.Select(Convert.ToBase64String).Order(), served.Select(Convert.ToBase64String).Order());
        Assert.Contains(">B<", section); // the answer without recording came along
    }
}

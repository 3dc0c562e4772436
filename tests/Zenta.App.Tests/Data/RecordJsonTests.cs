/*
 * Pins down the JSON that the data records write and how they read it back from the server and
 * from the local store. Most checks follow one path: a record from RecordFixtures goes to text
 * through RecordJson.ToText, is parsed, and is handed to a static reader on the record type.
 * LocaleData and SchoolData have several readers, which take different members from the same JSON,
 * so it matters which one a test calls. The other tests feed hand-written JSON to show what
 * missing, mistyped or oversized values become. The tests share no changing state and can run in
 * any order.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;

namespace Zenta.App.Tests.Data;

public class RecordJsonTests
{
    /// <summary>
    /// The whole text is compared, so the member order, the defaults and the null order_by, which
    /// is written and not left out, are all fixed. A new member in SearchData has to be added here
    /// as well.
    /// </summary>
    [Fact]
    public void Default_query_is_written_exactly()
    {
        Assert.Equal(
            "{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":12,\"app_identifier\":\"\"}",
            RecordJson.ToText(new SearchData()));
    }

    /// <summary>
    /// The three filter values set by the fixture must stay in their places ahead of is_ready,
    /// which keeps its default.
    /// </summary>
    [Fact]
    public void A_changed_query_keeps_its_filter_order()
    {
        Assert.Equal(
            "{\"filter\":{\"keyword\":\"濕地\",\"kla\":\"5\",\"school_id\":\"3\",\"is_ready\":\"1\"},\"order_by\":\"date_update\",\"offset\":24,\"count\":12,\"app_identifier\":\"\"}",
            RecordJson.ToText(RecordFixtures.Search()));
    }

    /// <summary>
    /// Each row gives a label for the failure message, a record, and its top-level keys separated
    /// by spaces in the order they must be written. Stages and movies begin with the same eleven
    /// keys and then add their own.
    /// </summary>
    public static TheoryData<string, IJsonRecord, string> MemberOrders => new()
    {
        {
            "LocaleData", RecordFixtures.Locale(1),
            "id locale_name school_id user_id description kla subject color lang is_share is_ready is_hidden is_manual_play " +
            "ul_lon ul_lat mid_lon mid_lat br_lon br_lat date_created date_update download_count rating is_recommended " +
            "tn_file_id intro_file_id school_name school_name_eng user_display_name path file_display_name file_tn_path " +
            "file_size is_all_files_downloaded update_status stage_list"
        },
        {
            "StageData", RecordFixtures.Stage(1, 1),
            "id locale_id stage_name user_id kind tn_file_id is_entry is_hidden display_order duration allow_enter_next_stage " +
            "panorama_format movie_list playback_list"
        },
        {
            "MovieData", RecordFixtures.Movie(1, 1),
            "id locale_id stage_name user_id kind tn_file_id is_entry is_hidden display_order duration allow_enter_next_stage " +
            "file_id path filename tn_path file_size"
        },
        {
            "PlaybackData", RecordFixtures.Playback(1, 1),
            "id stage_id kind trigger_mode trigger_time trigger_after_stage should_pause_video next_playback_id title content " +
            "file_id img_path payload pos_x pos_y countdown_limit is_hidden"
        },
        {
            "FileData", RecordFixtures.File(1, 1),
            "id user_id locale_id path filename extension display_name tn_file_id tn_path create_time file_size remark"
        },
        { "SchoolData", RecordFixtures.School(), "id name name_eng locale key school_type" },
        { "SearchData", new SearchData(), "filter order_by offset count app_identifier" },
        { "SubmissionData", RecordFixtures.Submission(), "locale_id school_id user_name device_id device_type submission_id" },
        {
            "AnswerData", RecordFixtures.Answer(1),
            "submission_id locale_id stage_id playback_id answer locale_enter_time update_time file_id file_path"
        },
        { "VoiceMemoData", RecordFixtures.VoiceMemo(1), "locale_id stage_id record_timestamp record_duration file_path" },
    };

    [Theory]
    [MemberData(nameof(MemberOrders))]
    public void Records_write_their_members_in_table_order(string name, IJsonRecord record, string expectedKeys)
    {
        // A parsed object lists its members in text order, so a missing, extra or moved key makes
        // the joined strings differ. Assert.True is used so that the failure can show the record's
        // label with the keys it wrote.
        string keys = string.Join(" ", RecordFixtures.Reparse(record).AsObject().Select(member => member.Key));
        Assert.True(expectedKeys == keys, name + " wrote: " + keys);
    }

    [Fact]
    public void Members_are_written_with_their_json_kinds()
    {
        JsonObject stage = RecordFixtures.Reparse(RecordFixtures.Stage(7, 1)).AsObject();
        Assert.StartsWith("{\"id\":7,\"locale_id\":1,\"stage_name\":\"Mai Po 米埔\",\"user_id\":5,\"kind\":1,", RecordJson.ToText(stage));
        Assert.Equal(System.Text.Json.JsonValueKind.Number, stage["duration"]!.GetValueKind());
        // The enumeration is written as its number, here 1 for STEREO_OU, and not as its name.
        Assert.Equal(1, (int)stage["panorama_format"]!);
        Assert.IsType<JsonArray>(stage["movie_list"]);
        Assert.Equal(2, stage["playback_list"]!.AsArray().Count);

        // A stage with nothing but its ids still writes every member: numbers as 0, and an unset
        // name or list as null. Reading is not the mirror of this, since StageData.FromJson gives
        // an empty list where the member is absent.
        JsonObject bare = RecordFixtures.Reparse(new StageData(8, 1)).AsObject();
        Assert.Equal(
            "{\"id\":8,\"locale_id\":1,\"stage_name\":null,\"user_id\":0,\"kind\":0,\"tn_file_id\":0,\"is_entry\":0,\"is_hidden\":0," +
            "\"display_order\":0,\"duration\":0,\"allow_enter_next_stage\":0,\"panorama_format\":0,\"movie_list\":null,\"playback_list\":null}",
            RecordJson.ToText(bare));
    }

    [Fact]
    public void An_installed_locale_survives_the_store_unchanged()
    {
        LocaleData original = RecordFixtures.Locale(42);
        string written = RecordJson.ToText(original);

        LocaleData read = LocaleData.FromStoredJson(JsonNode.Parse(written));

        // Comparing texts covers all written members at once, but a member that the writer itself
        // drops would be missing from both sides. The checks that follow compare values with the
        // fixture to catch that, down to the items inside a stage.
        Assert.Equal(written, RecordJson.ToText(read));
        Assert.Equal("Wetlands 濕地", read.locale_name);
        Assert.Equal(original.description, read.description);
        Assert.Equal(2, read.update_status);
        Assert.Equal(new long[] { 101, 102 }, read.stage_list!.Select(stage => stage.id));
        StageData stage = read.stage_list![0];
        Assert.Equal(StageData.PanoramaFormat.STEREO_OU, stage.panorama_format);
        Assert.Equal("pano.jpg", stage.movie_list![0].filename);
        // The fixture numbers items from the stage's id times 100, so stage 101 holds 10100 and
        // 10101, and the order in the list must survive.
        Assert.Equal(new long[] { 10100, 10101 }, stage.playback_list!.Select(item => item.id));
        Assert.Equal(-30.25, stage.playback_list![0].pos_x);
        Assert.Equal(original.stage_list![0].playback_list![0].payload, stage.playback_list[0].payload);
    }

    /// <summary>
    /// Each record is paired with the reader of its own type. The lambdas give the readers one
    /// common return type, so a single theory can run them all.
    /// </summary>
    public static TheoryData<IJsonRecord, Func<JsonNode?, IJsonRecord>> RoundTrips => new()
    {
        { RecordFixtures.File(500, 42), node => FileData.FromJson(node) },
        { RecordFixtures.School(), node => SchoolData.FromJson(node) },
        { RecordFixtures.Answer(42), node => AnswerData.FromJson(node) },
        { RecordFixtures.VoiceMemo(42), node => VoiceMemoData.FromJson(node) },
        { RecordFixtures.Submission(), node => SubmissionData.FromJson(node) },
        { RecordFixtures.Search(), node => SearchData.FromJson(node) },
        { RecordFixtures.Playback(3, 4), node => PlaybackData.FromJson(node) },
        { RecordFixtures.Movie(3, 4), node => MovieData.FromJson(node) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Written_records_read_back_to_the_same_text(IJsonRecord record, Func<JsonNode?, IJsonRecord> reader)
    {
        string written = RecordJson.ToText(record);
        // The text is the measure of equality here, so a member that the reader skips shows as a
        // default value in the second text.
        Assert.Equal(written, RecordJson.ToText(reader(JsonNode.Parse(written))));
    }

    /// <summary>
    /// Both times have the same format, so a swap between constructor, writer and reader would go
    /// unnoticed without distinct values. The two -1 ids must also come back as -1 and not as 0.
    /// </summary>
    [Fact]
    public void An_answer_keeps_enter_time_and_answer_time_apart()
    {
        AnswerData read = AnswerData.FromJson(RecordFixtures.Reparse(RecordFixtures.Answer(42)));
        Assert.Equal("2024-05-01 10:00:00", read.locale_enter_time);
        Assert.Equal("2024-05-01 10:25:00", read.update_time);
        Assert.Equal(-1, read.submission_id);
        Assert.Equal(-1, read.file_id);
    }

    /// <summary>
    /// Until an id is set, submission_id is -1 and is written as such, so a reader of the text can
    /// tell it from a real id such as the fixture's 900.
    /// </summary>
    [Fact]
    public void A_new_submission_has_no_server_id_yet()
    {
        Assert.Equal(
            "{\"locale_id\":42,\"school_id\":0,\"user_name\":\"Amy\",\"device_id\":\"d\",\"device_type\":1,\"submission_id\":-1}",
            RecordJson.ToText(new SubmissionData(42, 0, "Amy", "d", 1)));
    }

    [Fact]
    public void Catalogue_locales_read_the_server_members_but_not_the_store_only_ones()
    {
        // The reply is a fully written locale, with is_all_files_downloaded 1, update_status 2 and
        // two stages. The catalogue reader must ignore these even though they are present, giving
        // 0, 0 and null, so a server reply cannot set the local download state.
        string reply = RecordJson.ToText(RecordFixtures.Locale(42));

        LocaleData read = LocaleData.FromCatalogueJson(JsonNode.Parse(reply));

        Assert.Equal(42, read.id);
        Assert.Equal("u/5/cover.jpg", read.file_tn_path);
        Assert.Equal(9_000_000_000, read.file_size);
        Assert.Equal("2024-05-01 10:20:30", read.date_update);
        Assert.Equal(0, read.is_all_files_downloaded);
        Assert.Equal(0, read.update_status);
        Assert.Null(read.stage_list);
    }

    [Fact]
    public void Server_values_arriving_as_texts_are_converted()
    {
        // The reply mixes good and bad forms on purpose. Whole numbers in quotes are converted, so
        // "007" gives 7. A fraction or a boolean in an integer member gives 0 and is not rounded:
        // 4.5 becomes 0, not 4. A coordinate that is no number, such as "x", gives 0, and a null
        // text gives an empty one.
        var reply = JsonNode.Parse("""
            {"id":"42","locale_name":"Wetlands","school_id":"007","user_id":4.5,"description":null,"kla":"5",
             "subject":true,"color":null,"lang":null,"is_share":"1","is_ready":1,"is_hidden":"0","is_manual_play":"1",
             "ul_lon":"113.9","ul_lat":22.5,"mid_lon":null,"mid_lat":"x","br_lon":114,"br_lat":"22.1",
             "date_created":"2023-09-01 08:00:00","date_update":null,"download_count":"120","rating":null,
             "is_recommended":0,"tn_file_id":"11","intro_file_id":null,"school_name":"Harbour","school_name_eng":null,
             "user_display_name":"Ms Chan","path":null,"file_display_name":null,"file_tn_path":"u/5/cover.jpg","file_size":"9000"}
            """);

        LocaleData read = LocaleData.FromCatalogueJson(reply);

        Assert.Equal(42, read.id);
        Assert.Equal(7, read.school_id);
        Assert.Equal(0, read.user_id);
        Assert.Equal("", read.description);
        Assert.Equal(5, read.kla);
        Assert.Equal(0, read.subject);
        Assert.Equal(1, read.is_manual_play);
        Assert.Equal(113.9, read.ul_lon);
        Assert.Equal(0, read.mid_lat);
        Assert.Equal(114, read.br_lon);
        Assert.Equal("", read.date_update);
        Assert.Equal(120, read.download_count);
        Assert.Equal(11, read.tn_file_id);
        Assert.Equal(9000, read.file_size);
    }

    [Fact]
    public void Missing_members_read_as_null_instead_of_failing()
    {
        // An absent member reads like a null one: texts come back empty and numbers 0, so callers
        // need no null check for these texts.
        LocaleData locale = LocaleData.FromCatalogueJson(JsonNode.Parse("{\"id\":5}"));
        Assert.Equal(5, locale.id);
        Assert.Equal("", locale.locale_name);
        Assert.Equal("", locale.date_update);
        Assert.Equal(0, locale.file_size);

        // The store reader gives an empty stage list when the member is absent, unlike the
        // catalogue reader, which leaves the list null.
        LocaleData stored = LocaleData.FromStoredJson(JsonNode.Parse("{\"id\":6,\"locale_name\":\"x\"}"));
        Assert.Empty(stored.stage_list!);

        // A node that is no object, or no node at all, reads as if it were an object without
        // members, so damaged input gives a blank record with id 0 and no exception.
        StageData notAnObject = StageData.FromJson(JsonNode.Parse("17"));
        Assert.Equal(0, notAnObject.id);
        Assert.Empty(notAnObject.movie_list!);

        PlaybackData nothing = PlaybackData.FromJson(null);
        Assert.Equal(0, (int)nothing.kind);
        Assert.Equal("", nothing.payload);
    }

    [Fact]
    public void Pushed_download_items_name_the_locale_and_the_student()
    {
        // The locale's id comes from locale_id, here the text "9", and not from the item's own id
        // of 1. The student's name from target_username lands in user_display_name. Members this
        // reader does not touch stay null, as school_name shows, instead of becoming empty texts.
        LocaleData pushed = LocaleData.FromPushDownloadItemJson(
            JsonNode.Parse("{\"id\":1,\"locale_id\":\"9\",\"locale_name\":\"Wetlands\",\"target_username\":\"Amy\"}"));
        Assert.Equal(9, pushed.id);
        Assert.Equal("Wetlands", pushed.locale_name);
        Assert.Equal("Amy", pushed.user_display_name);
        Assert.Null(pushed.school_name);
    }

    /// <summary>
    /// An absent or null value, 7 above the range and -1 below it all fall back to MONO, while the
    /// quoted "2" is converted first and then accepted. An item's kind behaves differently and
    /// keeps numbers it does not know.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"locale_id\":2}", StageData.PanoramaFormat.MONO)]
    [InlineData("{\"id\":1,\"locale_id\":2,\"panorama_format\":null}", StageData.PanoramaFormat.MONO)]
    [InlineData("{\"id\":1,\"locale_id\":2,\"panorama_format\":0}", StageData.PanoramaFormat.MONO)]
    [InlineData("{\"id\":1,\"locale_id\":2,\"panorama_format\":1}", StageData.PanoramaFormat.STEREO_OU)]
    [InlineData("{\"id\":1,\"locale_id\":2,\"panorama_format\":\"2\"}", StageData.PanoramaFormat.STEREO_SBS)]
    [InlineData("{\"id\":1,\"locale_id\":2,\"panorama_format\":7}", StageData.PanoramaFormat.MONO)]
    [InlineData("{\"id\":1,\"locale_id\":2,\"panorama_format\":-1}", StageData.PanoramaFormat.MONO)]
    public void Panorama_format_defaults_to_mono(string json, StageData.PanoramaFormat expected) =>
        Assert.Equal(expected, StageData.FromJson(JsonNode.Parse(json)).panorama_format);

    [Fact]
    public void Item_times_and_positions_carry_single_precision()
    {
        PlaybackData item = PlaybackData.FromJson(JsonNode.Parse(
            "{\"id\":1,\"stage_id\":2,\"kind\":1,\"trigger_time\":1.1,\"pos_x\":\"0.1\",\"pos_y\":-45.3,\"countdown_limit\":2.7}"));

        // The members are doubles, but the value is rounded to single precision on the way in: 1.1
        // becomes about 1.10000002. Comparing with 1.1 itself therefore fails, which the next line
        // asserts so that a change to full precision is noticed. The quoted "0.1" is rounded in
        // the same way.
        Assert.Equal((double)1.1f, item.trigger_time);
        Assert.NotEqual(1.1, item.trigger_time);
        Assert.Equal((double)0.1f, item.pos_x);
        Assert.Equal((double)-45.3f, item.pos_y);
        Assert.Equal((double)2.7f, item.countdown_limit);

        // Stored and read again, the value does not drift.
        PlaybackData again = PlaybackData.FromJson(RecordFixtures.Reparse(item));
        // Rounding a value that is already single precision changes nothing, so repeated saving
        // and loading is stable.
        Assert.Equal(item.trigger_time, again.trigger_time);
        Assert.Equal(item.pos_y, again.pos_y);
    }

    /// <summary>
    /// The same 1.1 that is rounded in an item's trigger_time must come through exactly in a
    /// stage's duration, so the two members need different number readers.
    /// </summary>
    [Fact]
    public void Stage_durations_keep_double_precision()
    {
        StageData stage = StageData.FromJson(JsonNode.Parse("{\"id\":1,\"locale_id\":2,\"duration\":1.1}"));
        Assert.Equal(1.1, stage.duration);
    }

    [Fact]
    public void Time_members_are_normalised_when_read()
    {
        FileData file = FileData.FromJson(JsonNode.Parse("{\"id\":1,\"user_id\":2,\"locale_id\":3,\"create_time\":\"30/04/2024\"}"));
        // A text that is not a time in the expected form becomes the earliest time, year 1, and
        // not an empty text or an exception. A null stays apart from that and reads as empty, as
        // date_created shows below.
        Assert.Equal("0001-01-01 00:00:00", file.create_time);

        LocaleData locale = LocaleData.FromCatalogueJson(JsonNode.Parse("{\"id\":1,\"locale_name\":\"a\",\"date_update\":\"soon\",\"date_created\":null}"));
        Assert.Equal("0001-01-01 00:00:00", locale.date_update);
        Assert.Equal("", locale.date_created);

        // A voice memo's time stamp is its file name, not a time member: kept as written.
        VoiceMemoData memo = VoiceMemoData.FromJson(JsonNode.Parse("{\"record_timestamp\":\"2024-05-01_10:30:00\"}"));
        Assert.Equal("2024-05-01_10:30:00", memo.record_timestamp);
    }

    [Fact]
    public void The_stored_school_reads_back_only_id_and_name()
    {
        string stored = RecordJson.ToText(RecordFixtures.School());

        // The stored text holds all six members, yet FromStoredJson takes only id and name. The
        // rest keep the values of a new record, null for texts and 0 for the type, and are written
        // that way if the school is saved again. FromJson on the same text, further down, does
        // read the key and the type.
        SchoolData read = SchoolData.FromStoredJson(JsonNode.Parse(stored));

        Assert.Equal(3, read.id);
        Assert.Equal("海港學校", read.name);
        Assert.Null(read.key);
        Assert.Equal(0, read.school_type);
        Assert.Equal(
            "{\"id\":3,\"name\":\"海港學校\",\"name_eng\":null,\"locale\":null,\"key\":null,\"school_type\":0}",
            RecordJson.ToText(read));

        SchoolData fromServer = SchoolData.FromJson(JsonNode.Parse(stored));
        Assert.Equal("HS-2024", fromServer.key);
        Assert.Equal(2, fromServer.school_type);
    }

    [Fact]
    public void Chinese_stays_readable_and_special_characters_stay_valid_json()
    {
        var school = new SchoolData(1) { name = "海港學校 <\"A\\B\">\t" };
        string text = RecordJson.ToText(school);

        Assert.Contains("海港學校", text);
        Assert.Equal(school.name, SchoolData.FromJson(JsonNode.Parse(text)).name);
    }

    /// <summary>
    /// JSON has no form for NaN or infinity. The writer puts 0 in their place, so one bad duration
    /// cannot stop a whole record from being saved.
    /// </summary>
    [Fact]
    public void Numbers_without_a_json_form_are_written_as_zero()
    {
        var memo = new VoiceMemoData(1, 2, "t", double.NaN, "/voiceMemos/1/t.wav");
        var stage = new StageData(1, 2) { duration = double.PositiveInfinity };

        Assert.Contains("\"record_duration\":0,", RecordJson.ToText(memo));
        Assert.Contains("\"duration\":0,", RecordJson.ToText(stage));
    }

    [Fact]
    public void Lists_read_from_arrays_and_absent_lists_read_empty()
    {
        var files = new List<List<FileData>>
        {
            new() { RecordFixtures.File(1, 42), RecordFixtures.File(2, 42) },
            new() { RecordFixtures.File(3, 43) },
        };
        // The grouping is part of the data: files 1 and 2 must come back in one inner list and
        // file 3 in another, in the same order.
        JsonArray written = RecordJson.ToJsonArrayOfLists(files);

        List<List<FileData>> read = RecordJson.ReadListOfLists(JsonNode.Parse(RecordJson.ToText(written)), FileData.FromJson);

        Assert.Equal(new[] { new long[] { 1, 2 }, new long[] { 3 } }, read.Select(inner => inner.Select(file => file.id).ToArray()));
        // Anything that is not an array reads as an empty list: a null node, an object, and the
        // JSON string "[]", whose content is not parsed a second time. In the other direction a
        // null list is written as an empty array.
        Assert.Empty(RecordJson.ReadList(null, FileData.FromJson));
        Assert.Empty(RecordJson.ReadList(JsonNode.Parse("{\"id\":1}"), FileData.FromJson));
        Assert.Empty(RecordJson.ReadListOfLists(JsonNode.Parse("\"[]\""), FileData.FromJson));
        Assert.Equal("[]", RecordJson.ToText(RecordJson.ToJsonArray<FileData>(null)));
    }

    [Fact]
    public void Empty_inner_lists_are_left_out_when_reading()
    {
        // Of the four entries, two are empty lists and one is null, so only the list with the
        // answer remains. Positions in the result can therefore differ from those in the text: the
        // entry at index 1 is read back at index 0.
        List<List<AnswerData>> read = RecordJson.ReadListOfLists(
            JsonNode.Parse("[[],[{\"submission_id\":-1,\"locale_id\":42}],null,[]]"), AnswerData.FromJson);

        List<AnswerData> only = Assert.Single(read);
        Assert.Equal(42, Assert.Single(only).locale_id);
    }

    /// 3 GiB: past what a 32-bit integer holds, so a 32-bit read gives 0.
    private const long ThreeGiB = 3L << 30;

    /// <summary>
    /// One row for each reader that takes a file_size, since each could narrow the number on its
    /// own. LocaleData appears twice because its catalogue and store readers are separate.
    /// </summary>
    public static TheoryData<string, Func<JsonNode?, long>> SizedRecords => new()
    {
        { "FileData", json => FileData.FromJson(json).file_size },
        { "MovieData", json => MovieData.FromJson(json).file_size },
        { "LocaleData (catalogue)", json => LocaleData.FromCatalogueJson(json).file_size },
        { "LocaleData (store)", json => LocaleData.FromJson(json).file_size },
    };

    [Theory]
    [MemberData(nameof(SizedRecords))]
    public void Sizes_of_two_gibibytes_and_more_are_read_whole(string record, Func<JsonNode?, long> readSize)
    {
        // The size is tried first as a number and then as a quoted text, as both forms are
        // accepted. The label is put into both tuples only so that a failure names the reader
        // concerned.
        Assert.Equal((record, ThreeGiB), (record, readSize(JsonNode.Parse($"{{\"id\": 1, \"file_size\": {ThreeGiB}}}"))));
        Assert.Equal((record, ThreeGiB), (record, readSize(JsonNode.Parse($"{{\"id\": 1, \"file_size\": \"{ThreeGiB}\"}}"))));
    }

    [Fact]
    public void A_file_list_with_a_large_file_adds_up_to_its_whole_size()
    {
        var reply = JsonNode.Parse($"{{\"result\": [{{\"id\": 1, \"file_size\": {ThreeGiB}}}, {{\"id\": 2, \"file_size\": 1000}}]}}");
        // The sum has to be 64-bit as well: 3,221,225,472 plus 1,000 is beyond the 2,147,483,647
        // that a 32-bit integer can hold. The method takes the whole reply and finds the files
        // under its result member.
        Assert.Equal(ThreeGiB + 1000, new Zenta.App.Net.DownloadController().GetTotalFileSize(reply));
        var file = FileData.FromJson(reply!["result"]![0]);
        Assert.Equal(ThreeGiB, FileData.FromJson(JsonNode.Parse(RecordJson.ToText(file))).file_size); // and it survives the store
    }
}

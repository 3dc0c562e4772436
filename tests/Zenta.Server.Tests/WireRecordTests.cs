/*
 * Checks that file sizes beyond the 32-bit range survive storage and the reply, and that a class
 * which cannot hold a record's members is refused. The first test goes through a started server's
 * store and WireJson; the second needs no server and binds two deliberately unfit classes.
 */
using Zenta.Protocol.Records;
using Zenta.Server.Api;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

public class WireRecordTests
{
    [Fact]
    public async Task A_file_of_three_gibibytes_keeps_its_size_through_the_store_and_the_reply()
    {
        await using var server = await TestServer.StartAsync(seed: false); // on the database the tests run on
        var store = server.Context.Store;
        // 3221225472 is above int.MaxValue, 2147483647, so a narrowing on the way would show;
        // without the L the shift itself would wrap to a negative int.
        const long ThreeGiB = 3L << 30;
        long id = store.AddRecordingFile(new FileRecord
        {
            locale_id = 7, path = "recordings/a.wav", filename = "a.wav", create_time = "2024-05-01 10:00:00", file_size = ThreeGiB,
        });

        FileRecord read = store.GetFile(id)!;

        Assert.Equal(ThreeGiB, read.file_size);
        // The record above sets no role, yet it must read back as a recording.
        Assert.Equal(FileRole.Recording, read.role);
        Assert.Equal("recordings/a.wav", read.path);
        Assert.Equal(ThreeGiB, (long)WireJson.File(read)["file_size"]!);
    }

    sealed class NarrowFile
    {
        public long id { get; set; }
        public int file_size { get; set; }
    }

    sealed class MissingMember
    {
        public long id { get; set; }
    }

    [Fact]
    public void A_record_that_does_not_match_its_members_fails_when_it_is_bound()
    {
        var record = WireRecords.File.Only("size", "id", "file_size");
        // The constructor itself must throw, before any row is read, and the message must name the
        // member at fault: here an int where a long is needed.
        var narrow = Assert.Throws<InvalidOperationException>(() => new RecordBinding<NarrowFile>(record));
        Assert.Contains("file_size", narrow.Message);
        var missing = Assert.Throws<InvalidOperationException>(() => new RecordBinding<MissingMember>(record));
        Assert.Contains("file_size", missing.Message);
    }
}

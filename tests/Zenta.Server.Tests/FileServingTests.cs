/*
 * Checks how the server hands out uploaded files over HTTP: partial content, refused ranges,
 * headers and missing files. The tests use the server of the shared "seeded server" collection and
 * only read from it. They learn real paths from the API's file list for locale 1, then request
 * those paths below the uploads address. Range answers are compared with a full download of the
 * same file.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Zenta.Server.Tests;

[Collection("seeded server")]
public class FileServingTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    async Task<(string Path, byte[] Bytes)> APanorama()
    {
        // Takes the first file listed, whichever it is. The range cases need it to be longer than
        // 1000 bytes, or the open range from 1000 could not be satisfied.
        var file = Wire.Result(await server.Ok("get_file_list_by_locale_id", """{"locale_id":"1"}"""))[0];
        string path = file.GetProperty("path").GetString()!;
        return (path, await server.Http.GetByteArrayAsync("~lmvr/uploads/" + path));
    }

    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(100L, 100L)]
    [InlineData(1000L, null)]
    public async Task A_range_request_gets_exactly_those_bytes(long from, long? to)
    {
        var (path, whole) = await APanorama();
        using var request = new HttpRequestMessage(HttpMethod.Get, "~lmvr/uploads/" + path);
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Both ends of an HTTP range are inclusive: 0 to 99 is 100 bytes and 100 to 100 is one. An
        // open end means the last byte, Length - 1, and the slice below adds 1 because C# ranges
        // exclude their end.
        long end = to ?? whole.Length - 1;
        Assert.Equal(whole[(int)from..(int)(end + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(from, response.Content.Headers.ContentRange!.From);
        Assert.Equal(end, response.Content.Headers.ContentRange.To);
        // The length in Content-Range is that of the whole file, not of the part sent.
        Assert.Equal(whole.Length, response.Content.Headers.ContentRange.Length);
    }

    [Fact]
    public async Task A_suffix_range_gets_the_end_and_a_range_past_the_end_is_refused()
    {
        var (path, whole) = await APanorama();
        using var suffix = new HttpRequestMessage(HttpMethod.Get, "~lmvr/uploads/" + path);
        // With no start, the number counts from the end: this sends "bytes=-10", the last ten
        // bytes.
        suffix.Headers.Range = new RangeHeaderValue(null, 10);
        using (var response = await server.Http.SendAsync(suffix))
            Assert.Equal(whole[^10..], await response.Content.ReadAsByteArrayAsync());

        using var past = new HttpRequestMessage(HttpMethod.Get, "~lmvr/uploads/" + path);
        past.Headers.Range = new RangeHeaderValue(whole.Length + 10, null);
        using var refused = await server.Http.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
    }

    [Fact]
    public async Task Files_carry_their_content_type_and_length_also_for_head()
    {
        var files = Wire.Result(await server.Ok("get_file_list_by_locale_id", """{"locale_id":"1"}"""));
        var expected = new Dictionary<string, string> { [".jpg"] = "image/jpeg", [".wav"] = "audio/wav", [".mp4"] = "video/mp4" };
        foreach (var file in files)
        {
            using var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "~lmvr/uploads/" + file.GetProperty("path").GetString()));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // A HEAD answer has no body, so the length comes from the header alone and must agree
            // with the size the API states.
            Assert.Equal(file.GetProperty("file_size").GetInt64(), head.Content.Headers.ContentLength);
            // The lookup throws for an extension outside the three above, so a new file type in
            // locale 1 needs an entry there.
            Assert.Equal(expected[Path.GetExtension(file.GetProperty("filename").GetString()!)], head.Content.Headers.ContentType?.MediaType);
            Assert.Equal("bytes", Assert.Single(head.Headers.AcceptRanges));
        }
    }

    [Fact]
    public async Task A_missing_file_is_not_found()
    {
        using var response = await server.Http.GetAsync("~lmvr/uploads/locale1/nothing-here.jpg");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

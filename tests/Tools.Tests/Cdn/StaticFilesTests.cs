/*
 * Checks how the dev CDN serves plain files: HEAD, open-ended ranges, a range past the end, query
 * strings and missing paths. Requests go over HTTP to the fixture's server, and several tests also
 * read its request log, whose lines give method, path, range, status and bytes sent. The log is
 * shared by the class, so tests search it for their own line.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tools.Tests.Cdn;

public sealed class StaticFilesTests : IClassFixture<DevCdnFixture>
{
    private static readonly HttpClient Http = new();
    private readonly DevCdnFixture cdn;

    public StaticFilesTests(DevCdnFixture cdn) => this.cdn = cdn;

    [Fact]
    public async Task Head_gives_the_full_length_and_no_body()
    {
        using var response = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, cdn.Url + "/Tamsk_Lindora/packs/P-1.zip"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // The answer announces 100 bytes but the log counts 0B, as it records the body sent and
        // not the announced length.
        Assert.Contains("HEAD /Tamsk_Lindora/packs/P-1.zip range=- 200 0B", cdn.LogLines().Last(l => l.StartsWith("HEAD ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// First byte, middle and last byte of the 100-byte archive; offset 99 must give a single byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(99)]
    public async Task Open_range_from_an_offset_gives_206_with_exactly_the_rest(int offset)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, cdn.Url + "/Tamsk_Lindora/packs/P-1.zip");
        request.Headers.Range = new RangeHeaderValue(offset, null);
        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(cdn.Archive[offset..], await response.Content.ReadAsByteArrayAsync());
        // The end of a Content-Range is inclusive: offset 37 gives "bytes 37-99/100", which is 63
        // bytes.
        Assert.Equal($"bytes {offset}-99/100", response.Content.Headers.ContentRange!.ToString());
        // The server logs a request once its answer has gone out, which can be after the client has read it.
        string expected = $"GET /Tamsk_Lindora/packs/P-1.zip range=bytes={offset}- 206 {100 - offset}B ";
        // Polls up to 100 times, 20 ms apart, so about two seconds at worst; the assertion after
        // the loop decides the result.
        for (int i = 0; i < 100 && !cdn.LogLines().Any(l => l.StartsWith(expected, StringComparison.Ordinal)); i++)
        {
            await Task.Delay(20);
        }

        Assert.Contains(cdn.LogLines(), l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Range_past_the_end_is_416_and_a_plain_get_is_the_whole_file()
    {
        var past = new HttpRequestMessage(HttpMethod.Get, cdn.Url + "/Tamsk_Lindora/packs/P-1.zip");
        // The last byte is at 99, so 100 is the smallest offset that cannot be satisfied.
        past.Headers.Range = new RangeHeaderValue(100, null);
        using var refused = await Http.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);

        Assert.Equal(cdn.Archive, await Http.GetByteArrayAsync(cdn.Url + "/Tamsk_Lindora/packs/P-1.zip"));
    }

    [Fact]
    public async Task Manifest_is_served_whatever_the_time_stamp_query_and_a_missing_file_is_404()
    {
        string text = await Http.GetStringAsync(cdn.Url + "/Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json?t=638000000000000000");
        Assert.Equal("""{"ShopVer":10203}""", text);
        // The logged path keeps its query, and 17B is the length of {"ShopVer":10203}.
        Assert.Contains(cdn.LogLines(), l => l.StartsWith("GET /Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json?t=638000000000000000 range=- 200 17B", StringComparison.Ordinal));

        using var missing = await Http.GetAsync(cdn.Url + "/Tamsk_Lindora/TaptapAndroid/10204/HotUpdateConfig.json");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The escaped slash keeps the client from collapsing the ".." itself, so the server
        // receives a path aimed beside its root and must answer 404.
        using var outside = await Http.GetAsync(cdn.Url + "/..%2fanalytics/events.jsonl");
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }
}

using System.IO.Compression;
using System.Text;
using Engine.Testing;
using Engine.Web;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private static readonly byte[] Payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private static Task Answer(HttpContext ctx) => ctx.Request.Path.Value switch
    {
        "/file" => ctx.Response.Body.WriteAsync(Payload).AsTask(),
        "/echo" => ctx.Response.WriteAsync("got:" + ctx.Request.Headers["X-Test"] + ":" + ctx.Request.ContentType),
        "/slow" => Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted),
        "/drop" => LoopbackServer.DropHalfway(ctx, Payload),
        _ => Respond404(ctx),
    };

    private static Task Respond404(HttpContext ctx)
    {
        ctx.Response.StatusCode = 404;
        return ctx.Response.WriteAsync("no such file");
    }

    private WebRequest Run(WebRequest request)
    {
        request.Send();
        host.StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public async Task Get_head_and_post_against_a_real_server()
    {
        await using var server = await LoopbackServer.StartAsync(Answer);

        var get = Run(WebRequest.Get(server.Url + "/file"));
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(Payload, get.Download.Data);
        Assert.Equal((ulong)Payload.Length, get.DownloadedBytes);

        var head = Run(WebRequest.Head(server.Url + "/file"));
        Assert.Equal(WebRequestResult.Success, head.Result);
        Assert.Empty(head.Download.Data);

        var post = WebRequest.Post(server.Url + "/echo", Encoding.UTF8.GetBytes("{}"), "text/plain");
        post.SetRequestHeader("X-Test", "yes");
        post.SetRequestHeader("Content-Type", "application/json"); // replaces the handler's, never sent twice
        Run(post);
        Assert.Equal("got:yes:application/json", post.Download.Text);
        Assert.Equal("{}", server.Requests.Last().Body);
    }

    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError)]
    [InlineData("/drop", WebRequestResult.ConnectionError)]
    public async Task Failures_map_to_their_kinds(string path, WebRequestResult expected)
    {
        await using var server = await LoopbackServer.StartAsync(Answer);
        var request = Run(WebRequest.Get(server.Url + path));
        Assert.Equal(expected, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        if (expected == WebRequestResult.ProtocolError)
        {
            Assert.Equal(404, request.ResponseCode);
            Assert.Contains("404", request.Error);
        }
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        var request = Run(WebRequest.Get("http://127.0.0.1:1/x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public async Task The_timeout_runs_on_the_engine_clock()
    {
        await using var server = await LoopbackServer.StartAsync(Answer);
        var request = WebRequest.Get(server.Url + "/slow");
        request.Timeout = 30;
        request.Send();
        host.Step();
        host.Step(29.0);
        Thread.Sleep(50);
        host.Step();
        Assert.False(request.IsDone);
        host.Step(1.0);
        host.StepUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Local_files_and_package_archive_entries_are_read_by_address()
    {
        string file = Path.Combine(host.DataFolder, "a.txt");
        File.WriteAllText(file, "hello");
        Assert.Equal("hello", Run(WebRequest.Get(new Uri(file).AbsoluteUri)).Download.Text);
        Assert.Equal(WebRequestResult.ConnectionError, Run(WebRequest.Get(new Uri(file + ".none").AbsoluteUri)).Result);

        string archive = Path.Combine(host.DataFolder, "game.apk");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/DataAssets/x.json").Open());
            w.Write("{\"in\":\"package\"}");
        }

        var entry = Run(WebRequest.Get("jar:file://" + archive + "!/assets/DataAssets/x.json"));
        Assert.Equal("{\"in\":\"package\"}", entry.Download.Text);
        Assert.Equal(WebRequestResult.ConnectionError, Run(WebRequest.Get("jar:file://" + archive + "!/assets/none")).Result);
    }
}

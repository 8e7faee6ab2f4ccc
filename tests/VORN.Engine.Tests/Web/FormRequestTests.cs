/*
 * Runs FormRequest against an HttpListener that the constructor starts on a free loopback port,
 * with Serve answering in the background until Dispose stops it. Most tests go through Await,
 * which starts a routine that yields the request and then steps engine frames until that routine
 * has resumed. The timeout test blocks on Wait instead. The request path picks the server's
 * behaviour: echo, missing, slow, or a fixed reply.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VORN.Engine.Core;
using VORN.Engine.Tests.Support;
using VORN.Engine.Web;

namespace VORN.Engine.Tests.Web;

/// <summary>Requests against a real HTTP listener on loopback, awaited from a routine as the game does.</summary>
public sealed class FormRequestTests : EngineTest
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly List<(string method, string path, string body)> _received = new();

    public FormRequestTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Serve();
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port; the probe is disposed on return,
    /// which leaves that port with no listener.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Handles one request at a time, so the delay for /slow also holds up whatever comes after it.
    /// Stopping the listener makes the pending GetContextAsync throw, and that ends the loop.
    /// </summary>
    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            string body = await new StreamReader(context.Request.InputStream).ReadToEndAsync();
            string path = context.Request.Url!.AbsolutePath;
            // Recorded before the reply is written, so a test that has its reply will find the
            // entry; the lock is there because this runs outside the test's own flow.
            lock (_received) _received.Add((context.Request.HttpMethod, path, body));
            if (path == "/slow") await Task.Delay(3000);
            context.Response.StatusCode = path == "/missing" ? 404 : 200;
            byte[] reply = Encoding.UTF8.GetBytes(path == "/echo" ? "got:" + body : "Success|1|é");
            try { await context.Response.OutputStream.WriteAsync(reply); context.Response.Close(); }
            catch (Exception) { /* the client gave up */ }
        }
    }

    private sealed class Caller : Behaviour
    {
        public FormRequest? Finished;
        public int ResumedInFrame = -1;

        public IEnumerator Run(FormRequest request)
        {
            yield return request;
            Finished = request;
            ResumedInFrame = Timing.Time.FrameCount;
        }
    }

    private Caller Await(FormRequest request)
    {
        var caller = new SceneObject("Caller").AddComponent<Caller>();
        caller.StartRoutine(caller.Run(request));
        // Gives up after 500 rounds, at least 2.5 seconds of sleeping, without failing; Finished
        // is then still null, and the caller's assertions have to catch it. The sleep gives the
        // real network time that stepping frames alone does not.
        for (int i = 0; i < 500 && caller.Finished is null; i++)
        {
            Frames(1);
            Thread.Sleep(5);
        }
        return caller;
    }

    [Fact]
    public void AFormPostResumesTheRoutineWithTheReplyText()
    {
        // The values hold the form's own separators: unescaped, the & and = in "a b&c=d" would
        // read as another field. The space becomes + and ä its two UTF-8 bytes, %C3%A4.
        var request = FormRequest.Post(_base + "echo", new Dictionary<string, string> { ["name"] = "a b&c=d", ["hash"] = "ä|\n" });
        Caller caller = Await(request);
        Assert.Same(request, caller.Finished);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("got:name=a+b%26c%3Dd&hash=%C3%A4%7C%0A", request.Text);
        Assert.True(caller.ResumedInFrame >= 1);
    }

    [Fact]
    public void AGetReadsPlainText()
    {
        var request = FormRequest.Get(_base + "Init.php");
        Await(request);
        Assert.Equal("Success|1|é", request.Text);
        Assert.Contains(_received, r => r.method == "GET" && r.path == "/Init.php");
    }

    [Theory]
    [InlineData("missing", "HTTP 404")]
    [InlineData("refused", "")]
    [InlineData("bad-scheme", "not an http")]
    public void FailuresEndTheRequestWithAnErrorInsteadOfThrowing(string kind, string errorFragment)
    {
        string url = kind switch
        {
            "missing" => _base + "missing",
            "refused" => $"http://127.0.0.1:{FreePort()}/nothing",
            _ => "file:///etc/passwd",
        };
        var request = FormRequest.Get(url);
        Caller caller = Await(request);
        Assert.NotNull(caller.Finished);
        Assert.False(request.Succeeded);
        Assert.NotNull(request.Error);
        Assert.Contains(errorFragment, request.Error);
    }

    [Fact]
    public void ASlowServerTimesOut()
    {
        TimeSpan saved = FormRequest.DefaultTimeout;
        // The default is static and shared, so it is put back in the finally block. 300 ms lies
        // well below the server's 3000 ms delay, and the 5 second Wait leaves room for the timeout
        // to end the request first.
        FormRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            var request = FormRequest.Get(_base + "slow");
            Assert.True(request.Wait(TimeSpan.FromSeconds(5)));
            Assert.Contains("timed out", request.Error);
        }
        finally
        {
            FormRequest.DefaultTimeout = saved;
        }
    }

    public override void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        base.Dispose();
    }
}

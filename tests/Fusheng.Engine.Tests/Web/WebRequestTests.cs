/*
 * Runs the engine's web requests against a real loopback server, a port that refuses connections
 * and local files, and checks how each outcome is sorted. An HTTP answer of any kind keeps its
 * status code, while a refused, cut, timed-out, aborted or oversized transfer becomes a network
 * error with status 0 or an error text. Failures come back inside the response; cancellation by
 * the caller's token is the case here that throws. Each test starts its own server and disposes it
 * on leaving, so tests share no connections.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initialiser gives each
    /// case a fresh engine context before its body runs.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Long enough that a request given this limit ends for the reason under test and not because
    /// time ran out on a slow machine.
    /// </summary>
    private static readonly TimeSpan Patient = TimeSpan.FromSeconds(20);

    /// <summary>Collects reports synchronously (Progress&lt;T&gt; would post them elsewhere).</summary>
    private sealed class Recorder : IProgress<WebProgress>
    {
        public readonly List<WebProgress> Reports = new();
        /// <summary>
        /// The lock is there because reports may arrive on another thread than the test's. The
        /// assertions read the list without it, which works because they run after the request has
        /// been awaited.
        /// </summary>
        public void Report(WebProgress value) { lock (Reports) Reports.Add(value); }
    }

    [Fact]
    public async Task A_200_brings_the_body_with_rising_progress()
    {
        using var server = new TinyHttpServer();
        var progress = new Recorder();

        var response = await WebRequest.GetAsync(server.Url("/bundle"), progress, Patient);

        Assert.True(response.IsSuccess, response.Error);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal(TinyHttpServer.Body, response.Bytes);
        Assert.True(progress.Reports.Count >= 3);
        // Comparing the list with its own sorted copy proves the counts never fall; equal
        // neighbours are allowed.
        Assert.Equal(progress.Reports.Select(r => r.BytesReceived).Order(), progress.Reports.Select(r => r.BytesReceived));
        // At least one report has to come from the middle of the transfer, so a single jump from 0
        // to 1 does not pass.
        Assert.Contains(progress.Reports, r => r.Fraction is > 0f and < 1f);
        Assert.Equal(1f, progress.Reports[^1].Fraction);
        Assert.Equal(TinyHttpServer.Body.Length, progress.Reports[^1].BytesReceived);
    }

    [Fact]
    public async Task A_404_is_an_error_status_not_a_network_error()
    {
        using var server = new TinyHttpServer();

        var response = await WebRequest.GetAsync(server.Url("/AssetBundles"), null, Patient);

        Assert.Equal(404, response.StatusCode);
        Assert.True(response.IsHttpError);
        Assert.False(response.IsNetworkError);
        Assert.Equal("not here", response.Text);
        Assert.Contains("404", response.Error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("cut")]
    [InlineData("timeout")]
    public async Task Connection_failures_are_network_errors(string failure)
    {
        using var server = new TinyHttpServer();
        using var closed = new ClosedPort();
        var url = failure switch
        {
            "refused" => closed.Url("/AssetBundles"),
            "cut" => server.Url("/cut"),
            _ => server.Url("/stall"),
        };

        // Only the stalled case gets the short limit. The refused and cut cases keep the long one,
        // so they have to fail through the connection itself.
        var response = await WebRequest.GetAsync(url, null, failure == "timeout" ? TimeSpan.FromMilliseconds(300) : Patient);

        Assert.True(response.IsNetworkError);
        Assert.False(response.IsHttpError);
        Assert.Equal(0, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.Error));
        if (failure == "timeout") Assert.Contains("timeout", response.Error);
    }

    [Fact]
    public async Task The_callers_cancellation_throws_and_abort_ends_a_polled_request()
    {
        using var server = new TinyHttpServer();
        using var cancel = new CancellationTokenSource();
        // The request's own limit is 20 seconds, so the cancellation two statements later is what
        // ends it. ThrowsAny also accepts the derived TaskCanceledException.
        var pending = WebRequest.GetAsync(server.Url("/stall"), null, Patient, cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending);

        var polled = WebRequest.Send(server.Url("/stall"), Patient);
        Assert.False(polled.IsDone);
        // Abort differs from the token above: awaiting the request afterwards yields a response
        // marked as a network error and throws nothing.
        polled.Abort();
        var response = await polled;
        Assert.True(polled.IsDone);
        Assert.True(response.IsNetworkError);
    }

    [Fact]
    public async Task A_file_address_reads_the_local_file()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("gamedata"), "bytes");

        // The same call takes a file URI here and a bare path on the next line. TempFolder.File
        // only joins the names, so "absent" does not exist and has to come back as a network
        // error, not as an exception.
        var found = await WebRequest.GetAsync(new Uri(dir.File("gamedata")).AbsoluteUri);
        var missing = await WebRequest.GetAsync(dir.File("absent"));

        Assert.Equal("bytes", found.Text);
        Assert.True(missing.IsNetworkError);
    }

    [Fact]
    public async Task The_limits_end_a_stalled_body_and_an_oversized_answer_as_network_errors()
    {
        using var server = new TinyHttpServer();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var stalled = await WebRequest.GetAsync(server.Url("/stall"), null, new WebLimits { Read = TimeSpan.FromMilliseconds(300) });
        // The server announces 1000 bytes on this path, one more than the 999 allowed, so the
        // announced length alone is enough to refuse the answer.
        var announced = await WebRequest.GetAsync(server.Url("/stall"), null, new WebLimits { MaxBytes = 999 });
        var received = await WebRequest.GetAsync(server.Url("/bundle"), null, new WebLimits { MaxBytes = 60_000, Total = Patient });

        Assert.True(stalled.IsNetworkError);
        Assert.Contains("Read timeout", stalled.Error);
        Assert.True(announced.IsNetworkError);
        Assert.Contains("1000 bytes announced", announced.Error);
        Assert.True(received.IsNetworkError);
        Assert.Contains("Answer too large", received.Error);
        // One clock covers all three requests, so a limit that takes effect only after a long wait
        // fails here even if its error text is right.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
    }
}

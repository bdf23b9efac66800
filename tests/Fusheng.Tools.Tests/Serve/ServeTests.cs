/*
 * Exercises the content server and the signing side of the command-line tools end to end. Two
 * tests start a real server on a temporary folder and fetch from it over HTTP, checking status
 * codes, headers, the request log and the speed limit. The others run commands through ToolRun and
 * judge them by exit code, by their output and by the files they leave behind. Each test makes its
 * own TempFolder, so no test depends on the files of another.
 */
using System.Net;
using System.Net.Http.Headers;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Serve;

public class ServeTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    /// <summary>
    /// Shared by the tests that download. The timeout turns a server that stops answering into a
    /// failed test instead of a hung run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task Serve_answers_ranges_and_content_types_under_the_content_path_and_logs_each_request()
    {
        // The served folder inside one of the test's own, so the file beside it that no request
        // may reach is the test's own too, not a name in the shared temporary folder.
        using var dir = new TempFolder();
        var served = Directory.CreateDirectory(dir.File("served")).FullName;
        // The cast wraps at 256, but bytes 0 to 255 equal their own offset, so the range read
        // below can be checked against plain numbers.
        File.WriteAllBytes(Path.Combine(served, "gamedata"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(served, "notes.json"), "{}");
        File.WriteAllText(Path.Combine(served, ".hidden"), "secret");
        File.WriteAllText(dir.File("fusheng-outside.txt"), "outside");
        var log = new StringWriter();
        // Port 0 lets the system pick a free port, so the address has to be read from the server
        // after it has started.
        await using var server = await ContentServer.StartAsync(new ContentServerOptions(served) { Port = 0 }, log);
        var at = server.ContentUrl;

        using var ranged = new HttpRequestMessage(HttpMethod.Get, at + "/gamedata");
        // Both ends of an HTTP range are inclusive: 10 to 19 is ten bytes, which is also the count
        // the log line must show.
        ranged.Headers.Range = new RangeHeaderValue(10, 19);
        using var part = await Http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (byte)i), await part.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", part.Content.Headers.ContentType?.MediaType);
        Assert.Equal("bytes", part.Headers.AcceptRanges.Single());

        using var json = await Http.GetAsync(at + "/notes.json");
        Assert.Equal("application/json", json.Content.Headers.ContentType?.MediaType);

        // The empty entry asks for the content path itself, which must give 404 and no listing of
        // the folder.
        foreach (var path in new[] { "/.hidden", "/%2e%2e/fusheng-outside.txt", "/..%2ffusheng-outside.txt", "" })
        {
            using var refused = await Http.GetAsync(at + path);
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }
        // The file exists, but it is asked for at the server's root and not under the content
        // path.
        using var elsewhere = await Http.GetAsync(server.Address + "gamedata");
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);

        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One ranged request, one for the JSON, four refused and one outside the content path make
        // seven: refusals are logged too.
        Assert.Equal(7, lines.Length);
        Assert.Matches(@"GET /HOT_UPDATA/DUN_UPDATA/Public_Server/gamedata range bytes=10-19 -> 206 10 bytes \d+ ms", lines[0]);
    }

    [Fact]
    public async Task A_throttled_server_lets_a_download_run_slowly()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("gamedata"), new byte[8 * 1024]);
        await using var server = await ContentServer.StartAsync(new ContentServerOptions(dir.Path) { Port = 0, BytesPerSecond = 16 * 1024 }, TextWriter.Null);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var bytes = await Http.GetByteArrayAsync(server.ContentUrl + "/gamedata");

        Assert.Equal(8 * 1024, bytes.Length);
        // 8 KiB at 16 KiB a second should take about 0.5 s. The lower limit of 0.3 s leaves room
        // for an uneven start.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.3), $"took {clock.Elapsed}");
    }

    [Fact]
    public void Serve_refuses_a_missing_folder_and_a_host_that_is_no_address()
    {
        var missing = ToolRun.Of("serve", "no/such/folder");
        Assert.Equal(ExitCodes.BadInput, missing.ExitCode);
        Assert.Contains("does not exist", missing.Err);

        using var dir = new TempFolder();
        var host = ToolRun.Of("serve", dir.Path, "--host", "example.com", "--port", "0");
        Assert.Equal(ExitCodes.BadInput, host.ExitCode);
        Assert.Contains("IP address", host.Err);

        // An address of no interface here (a documentation address) cannot be listened on: said, not thrown.
        var elsewhere = ToolRun.Of("serve", dir.Path, "--host", "192.0.2.1", "--port", "0");
        Assert.Equal(ExitCodes.BadInput, elsewhere.ExitCode);
        Assert.Contains("cannot listen on 192.0.2.1", elsewhere.Err);

        // The key goes into a subfolder, so the check must look below the top level. It is made
        // last because the runs above use the same folder and must be refused for their host
        // alone.
        Assert.Equal(ExitCodes.Ok, ToolRun.Of("keygen", "--out", dir.File("sub/signing.key")).ExitCode);
        var key = ToolRun.Of("serve", dir.Path, "--port", "0");
        Assert.Equal(ExitCodes.BadInput, key.ExitCode);
        Assert.Contains("is a private key", key.Err);
    }

    [Fact]
    public void Keygen_and_pack_sign_make_a_manifest_signature_the_public_key_verifies()
    {
        using var dir = new TempFolder();
        var key = dir.File("keys/release.key");

        var made = ToolRun.Of("keygen", "--out", key);
        Assert.Equal(ExitCodes.Ok, made.ExitCode);
        var publicKey = File.ReadAllText(key + ".pub").Trim();
        Assert.Contains(publicKey, made.Out);
        Assert.DoesNotContain("PRIVATE", made.Out);
        // Only the owner may read or write the private key. Windows has no Unix file modes, and
        // asking for one there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(ExitCodes.BadInput, ToolRun.Of("keygen", "--out", key).ExitCode); // never overwritten

        var packed = ToolRun.Of("pack", Fixtures.Valid, "--out", dir.File("out"), "--sign", key, "--manifest-version", "12", "--quiet");
        Assert.Equal(ExitCodes.Ok, packed.ExitCode);
        var signature = ManifestSignature.Parse(File.ReadAllBytes(dir.File("out/AssetBundles.sig")));
        Assert.Equal(12, signature.Version);
        Assert.True(signature.Verify(File.ReadAllBytes(dir.File("out/AssetBundles")), publicKey));
        // The same signature and key over other bytes must fail, which shows that the result
        // depends on the manifest's content.
        Assert.False(signature.Verify([1, 2, 3], publicKey));

        File.WriteAllText(dir.File("not-a-key"), "hello");
        var bad = ToolRun.Of("pack", Fixtures.Valid, "--out", dir.File("out2"), "--sign", dir.File("not-a-key"));
        Assert.Equal(ExitCodes.BadInput, bad.ExitCode);
        Assert.Contains("not an ECDSA P-256 private key", bad.Err);
    }
}

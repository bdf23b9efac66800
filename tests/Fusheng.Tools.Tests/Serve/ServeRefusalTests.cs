/*
 * Checks what pack and serve refuse to place, or leave, within reach of an HTTP client. Refusals
 * at the start go through ToolRun.Of; the rest start a ContentServer inside the test on port 0, so
 * that the system picks a free port, and ask it for paths. HttpClient sends most requests, and
 * RawGet sends those that a client would rewrite on the way. Each test has its own temporary
 * folder, and the key made in it is shared by the helpers of that test.
 */
using System.Net;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Serve;

/// <summary>What `serve` must never hand out: private keys in any form, dot-paths, what links lead out to.</summary>
public sealed class ServeRefusalTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    /// <summary>
    /// One client serves all the tests; its 20-second limit turns an answer that never comes into a
    /// failure.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// CreateDirectory leaves an existing folder as it is, so each read yields the same path and
    /// guarantees that the folder is there.
    /// </summary>
    private string Served => Directory.CreateDirectory(_dir.File("served")).FullName;

    /// <summary>
    /// Makes the key on the first call and reads the same file afterwards, so all the text taken
    /// within one test holds one key.
    /// </summary>
    private string KeyText()
    {
        var key = _dir.File("keys/k.key");
        if (!File.Exists(key)) ManifestSigner.CreateKey(key);
        return File.ReadAllText(key);
    }

    public static TheoryData<string> KeyForms => new() { "plain", "blank line first", "comment first", "padded past 16 KiB", "in the middle of a bundle" };

    /// <summary>
    /// The padded form puts 20480 spaces in front, so a search of just the first 16384 bytes would
    /// miss the key. The last arm takes the remaining name, the bundle, and buries the key between
    /// 100,000 letters on each side.
    /// </summary>
    private string Form(string form) => form switch
    {
        "plain" => KeyText(),
        "blank line first" => "\n\n" + KeyText(),
        "comment first" => "# release key, keep safe\n" + KeyText(),
        "padded past 16 KiB" => new string(' ', 20 * 1024) + KeyText() + new string('\n', 1024),
        _ => new string('x', 100_000) + KeyText() + new string('y', 100_000),
    };

    [Fact]
    public void Pack_keeps_the_signing_key_out_of_the_folder_it_writes()
    {
        // Called for its effect: it creates the key file that is copied next.
        KeyText();
        Directory.CreateDirectory(Served);
        File.Copy(_dir.File("keys/k.key"), Path.Combine(Served, "k.key"));

        var run = ToolRun.Of("pack", Fixtures.Valid, "--out", Served, "--sign", Path.Combine(Served, "k.key"), "--quiet");

        Assert.Equal(ExitCodes.BadInput, run.ExitCode);
        Assert.Contains("lies in the output folder", run.Err);
        Assert.False(File.Exists(Path.Combine(Served, "AssetBundles")));
    }

    [Theory]
    [MemberData(nameof(KeyForms))]
    public async Task A_private_key_in_any_form_stops_the_start_or_is_never_served_once_copied_in(string form)
    {
        var text = Form(form);
        // pack --sign takes each of these forms as the key: they are keys, whatever surrounds them.
        Assert.Equal(ExitCodes.Ok, ToolRun.Of("pack", Fixtures.Valid, "--out", Served, "--quiet").ExitCode);
        File.WriteAllText(_dir.File("form.key"), text);
        // The bundle form is not tried as a signing key; it is used below as a planted file.
        if (form != "in the middle of a bundle")
            Assert.Equal(ExitCodes.Ok, ToolRun.Of("pack", Fixtures.Valid, "--out", _dir.File("signed"), "--sign", _dir.File("form.key"), "--quiet").ExitCode);

        // The name says nothing of a key, so both pack and serve have to find it by its content.
        File.WriteAllText(Path.Combine(Served, "sub-key"), text);
        var packedOver = ToolRun.Of("pack", Fixtures.Valid, "--out", Served, "--quiet");
        Assert.Equal(ExitCodes.BadInput, packedOver.ExitCode);
        Assert.Contains("holds a private key", packedOver.Err);
        var refused = ToolRun.Of("serve", Served, "--port", "0");
        Assert.Equal(ExitCodes.BadInput, refused.ExitCode);
        Assert.Contains("is a private key", refused.Err);

        // The planted key has to go, or the server would refuse to start as it just did.
        File.Delete(Path.Combine(Served, "sub-key"));
        await using var server = await ContentServer.StartAsync(new ContentServerOptions(Served) { Port = 0 }, TextWriter.Null);
        // Written once the server is running, so the check at the start cannot have seen it and
        // the request itself has to be refused.
        File.WriteAllText(Path.Combine(Served, "late"), text);
        using var late = await Http.GetAsync(server.ContentUrl + "/late");
        Assert.Equal(HttpStatusCode.NotFound, late.StatusCode);
        // The control: a server that answered 404 to everything would pass the check above.
        using var bundle = await Http.GetAsync(server.ContentUrl + "/gamedata");
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
    }

    [Fact]
    public async Task Dot_paths_and_links_out_of_the_folder_are_refused_and_a_link_inside_is_served_at_its_target_s_length()
    {
        if (OperatingSystem.IsWindows()) return;
        var served = Served;
        // The cast keeps the low byte, so the content runs through changing values: index 37 gives
        // 259, stored as 3. A shifted or cut answer would not match it.
        var body = Enumerable.Range(0, 82_836).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(Path.Combine(served, "real"));
        File.WriteAllBytes(Path.Combine(served, "real", "gamedata"), body);
        Directory.CreateDirectory(Path.Combine(served, ".git"));
        File.WriteAllText(Path.Combine(served, ".git", "config"), "[remote] url = secret");
        Directory.CreateDirectory(Path.Combine(served, "sub", ".hidden"));
        File.WriteAllText(Path.Combine(served, "sub", ".hidden", "x"), "hidden");
        File.WriteAllText(_dir.File("outside.txt"), "outside");
        Directory.CreateDirectory(_dir.File("outside-folder"));
        File.WriteAllText(_dir.File("outside-folder/f"), "outside");
        // A relative target is resolved from the link's own folder. The next link points at this
        // one, so serving it takes two steps, both ending inside the served folder.
        File.CreateSymbolicLink(Path.Combine(served, "gamedata"), "real/gamedata");
        File.CreateSymbolicLink(Path.Combine(served, "chained"), Path.Combine(served, "gamedata"));
        File.CreateSymbolicLink(Path.Combine(served, "out"), _dir.File("outside.txt"));
        File.CreateSymbolicLink(Path.Combine(served, "out-relative"), "../outside.txt");
        Directory.CreateSymbolicLink(Path.Combine(served, "outdir"), _dir.File("outside-folder"));
        // These two point at each other, so following them never reaches a file; the request must
        // end in a 404 and not in an endless walk.
        File.CreateSymbolicLink(Path.Combine(served, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(served, "loop-b"), "loop-a");
        File.CreateSymbolicLink(Path.Combine(served, "dangling"), "nothing-here");
        await using var server = await ContentServer.StartAsync(new ContentServerOptions(served) { Port = 0 }, TextWriter.Null);
        var at = server.ContentUrl;

        foreach (var name in new[] { "gamedata", "chained", "real/gamedata" })
        {
            using var answer = await Http.GetAsync(at + "/" + name);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // On Unix a link's own size is the length of its target path, 13 for "real/gamedata";
            // the header has to give the 82,836 bytes of the file behind it.
            Assert.Equal(body.Length, answer.Content.Headers.ContentLength);
            Assert.Equal(body, await answer.Content.ReadAsByteArrayAsync());
        }

        // Here %2e is an escaped dot and %2f an escaped slash, so the dot rule has to hold for the
        // decoded path. The last two entries name a real folder, which is answered like a missing
        // file.
        foreach (var path in new[]
                 {
                     "/.git/config", "/.git%2fconfig", "/%2egit/config", "/sub/.hidden/x", "/sub/%2ehidden/x", "/out", "/out-relative",
                     "/outdir/f", "/loop-a", "/dangling", "/real", "/real/",
                 })
        {
            using var refused = await Http.GetAsync(at + path);
            Assert.True(refused.StatusCode == HttpStatusCode.NotFound, $"{path} answered {refused.StatusCode}");
        }

        // Sent as they stand (a client library would tidy them first): still refused.
        foreach (var path in new[] { "/./gamedata", "/real/../gamedata", "/real/%2e%2e/gamedata", "/%2E/gamedata" })
        {
            // The request line needs the whole path, so the path of ContentUrl is put in front of
            // each target.
            Assert.StartsWith("HTTP/1.1 404", await RawGet(server.Address, new Uri(at).AbsolutePath + path));
        }
    }

    /// <summary>
    /// Writes the request over a bare socket so that dot segments arrive unchanged, and returns
    /// just the status line. A connection closed without an answer gives an empty string, which
    /// fails the caller's assertion.
    /// </summary>
    private static async Task<string> RawGet(Uri address, string target)
    {
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        return await reader.ReadLineAsync() ?? "";
    }
}

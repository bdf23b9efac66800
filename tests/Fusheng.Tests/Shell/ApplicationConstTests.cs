/*
 * Checks how ApplicationConst merges settings files and derives paths from the result. The tests
 * write small JSON files into temporary folders, pass them to LoadSettings from lowest to highest
 * priority, then read the outcome from static properties and the messages from a LogCapture.
 * LoadDefaultSettings is checked in the same way, with the shipped file and the one in the data
 * folder. Settings and GameState are static and outlive a test instance, so Dispose has to put
 * defaults back for whatever runs next.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Tests.Shell;

public class ApplicationConstTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, and field initialisers run from top to
    /// bottom, so a case gets its own engine context before its folders are made.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// The same five characters eight times over, so a search for "T0ken" in a log line finds even
    /// a small piece of a leaked token.
    /// </summary>
    private const string Token = "T0kenT0kenT0kenT0kenT0kenT0kenT0kenT0ken";
    private readonly TempAppFolders _folders = new();

    public void Dispose()
    {
        // Replaces whatever the test loaded; without this the static settings would carry over
        // into later tests.
        ApplicationConst.UseSettings(new ApplicationSettings());
        GameState.IsUpdateSuccess = false;
        _folders.Dispose();
    }

    [Fact]
    public void A_later_file_overrides_only_the_keys_it_names()
    {
        // The comment and the trailing comma are not strict JSON, so this text also proves that
        // the loader accepts both.
        var beside = _folders.Write("beside.json", $$"""
            {
              // the build's file
              "ClientId": "abcdefghijklmnopqr",
              "ClientToken": "{{Token}}",
              "HykbClientId": "12345",
              "Channel": "Taptap",
              "ContentHost": "https://cdn.example.invalid/",
            }
            """);
        // The key "webhost" differs in case from the WebHost property and still has to match it.
        var data = _folders.Write("data.json", """{ "webhost": "https://web.example.invalid", "ClientId": "", "HykbClientId": 54321 }""");

        // Later arguments win. The middle path does not exist, and must neither stop the load nor
        // reset what the first file gave.
        ApplicationConst.LoadSettings(beside, Path.Combine(_folders.Root, "missing.json"), data);

        Assert.Equal(SDKChannelType.Taptap, ApplicationConst.SdkChannelType); // no "Channel" key later: kept
        Assert.Equal("abcdefghijklmnopqr", ApplicationConst.ClientId); // an empty text does not erase
        Assert.Equal(Token, ApplicationConst.ClientToken);
        Assert.Equal("54321", ApplicationConst.HykbClientId); // digits written without quotes
        // The host was written with a trailing slash, so this also checks that joining the path
        // does not leave two slashes in a row.
        Assert.Equal("https://cdn.example.invalid/HOT_UPDATA/DUN_UPDATA/Public_Server", ApplicationConst.ResServerUrl);
        Assert.Equal(ApplicationConst.ResServerUrl + "/AssetBundles", ApplicationConst.OnlineManifestPath);
        Assert.Equal("https://web.example.invalid", ApplicationConst.WebHost);
    }

    [Fact]
    public void Damaged_files_and_bad_values_are_skipped_without_showing_secrets()
    {
        var good = _folders.Write("good.json", $$"""{ "Channel": "Taptap", "ClientToken": "{{Token}}" }""");
        // The comma between the two pairs is missing, so parsing fails just after the token. An
        // error message that quoted the text around the fault would leak it.
        var damaged = _folders.Write("damaged.json", $$"""{ "ClientToken": "{{Token}}" "Channel": "Hykb" }""");
        var badValues = _folders.Write("bad.json", """{ "Channel": "Steam", "WebHost": true, "Other": 1 }""");
        // Enum.TryParse accepts any number written as text, even one that no member has, so
        // parsing alone would not turn this value down.
        var numericChannel = _folders.Write("numeric.json", """{ "Channel": "5300101" }""");
        using var log = new LogCapture();

        ApplicationConst.LoadSettings(good, damaged, badValues, numericChannel);

        Assert.Equal(SDKChannelType.Taptap, ApplicationConst.SdkChannelType);
        Assert.Equal(Token, ApplicationConst.ClientToken);
        // None of the good values names WebHost, so refusing the boolean must leave the default in
        // place.
        Assert.Equal(new ApplicationSettings().WebHost, ApplicationConst.WebHost);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged.json"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Channel\""));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"WebHost\""));
        Assert.DoesNotContain(log.Texts, t => t.Contains("T0ken"));
        // The token is held in Settings at this point, so the text form has to leave it out.
        Assert.DoesNotContain("T0ken", ApplicationConst.Settings.ToString());
    }

    [Fact]
    public void A_secret_written_as_a_number_and_a_settings_folder_are_refused_with_a_message()
    {
        var good = _folders.Write("good.json", """{ "SaveFilePassword": "s3cret", "HykbClientId": 54321 }""");
        // Turning a number into text is ambiguous for a secret: 1e3 could become "1e3" or "1000",
        // and either might differ from what was meant.
        var numeric = _folders.Write("numeric.json", """{ "SaveFilePassword": 1e3, "ClientToken": 12345 }""");
        var folder = Path.Combine(_folders.Root, "folder.json");
        // A folder with a settings file's name is not the same as a missing file: it has to be
        // reported, not passed over.
        Directory.CreateDirectory(folder);
        using var log = new LogCapture();

        ApplicationConst.LoadSettings(good, numeric, folder);

        Assert.Equal("s3cret", ApplicationConst.SaveFilePassword);
        Assert.Equal(string.Empty, ApplicationConst.ClientToken);
        Assert.Equal("54321", ApplicationConst.HykbClientId); // ids may still be written as numbers
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"SaveFilePassword\" is a number"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("folder.json is a folder"));
        // The lines name the files, whose random folder name may itself hold "1e3": look past it.
        Assert.DoesNotContain(log.Texts.Select(t => t.Replace(_folders.Root, "<folder>")), t => t.Contains("1e3") || t.Contains("12345"));
    }

    [Fact]
    public void Every_load_starts_from_the_defaults()
    {
        ApplicationConst.LoadSettings(_folders.Write("a.json", """{ "Channel": "Taptap" }"""));
        // With no files at all the channel falls back to its default. If loads built on one
        // another, the value from the line before would remain.
        ApplicationConst.LoadSettings();
        Assert.Equal(SDKChannelType.Hykb, ApplicationConst.SdkChannelType);
    }

    [Fact]
    public void The_shipped_settings_file_holds_no_secrets_and_no_real_hosts()
    {
        ApplicationConst.LoadDefaultSettings();

        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, ApplicationConst.ConfigFileName)));
        Assert.Equal(string.Empty, ApplicationConst.ClientId);
        Assert.Equal(string.Empty, ApplicationConst.ClientToken);
        Assert.Equal(SDKChannelType.Hykb, ApplicationConst.SdkChannelType);
        Assert.False(ApplicationConst.HasContentHost); // a fresh clone plays its packaged content at once
        Assert.Equal(string.Empty, ApplicationConst.Settings.ManifestPublicKey);
        Assert.Equal(3, ApplicationConst.Settings.UpdateConnectTimeout);
        Assert.Equal(100, ApplicationConst.Settings.HykbCheckCode);
        // The .invalid top-level domain is reserved and never resolves, so a build with these
        // settings cannot reach a live host.
        Assert.EndsWith(".invalid", new Uri(ApplicationConst.WebHost).Host);
    }

    [Fact]
    public void Numbers_and_flags_are_read_within_their_ranges()
    {
        // Two of the five values are refused: 2 is out of range for AdFillRate, and "2005" is text
        // where a number is needed. Those two account for the warnings counted at the end.
        var file = _folders.Write("n.json", """{ "UpdateConnectTimeout": 1.5, "AdFillRate": 2, "AdPlayAgain": false, "HykbCheckCode": "2005", "TapTapCheckCode": 1030 }""");
        using var log = new LogCapture();

        ApplicationConst.LoadSettings(file);

        var s = ApplicationConst.Settings;
        Assert.Equal(1.5, s.UpdateConnectTimeout);
        Assert.Equal(1, s.AdFillRate); // out of range: kept
        Assert.False(s.AdPlayAgain);
        Assert.Equal(100, s.HykbCheckCode); // a text is not a number
        Assert.Equal(1030, s.TapTapCheckCode);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_data_folder_file_wins_over_the_shipped_one()
    {
        // This file names nothing but the channel, so the .invalid host checked below must still
        // come from the shipped file: the two are merged, not swapped.
        File.WriteAllText(Path.Combine(_folders.Data, ApplicationConst.ConfigFileName), """{ "Channel": "Taptap" }""");
        ApplicationConst.LoadDefaultSettings();
        Assert.Equal(SDKChannelType.Taptap, ApplicationConst.SdkChannelType);
        Assert.EndsWith(".invalid", new Uri(ApplicationConst.WebHost).Host);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Tables_come_from_the_download_only_when_its_set_was_found_complete(bool downloadedManifest, bool inHand, bool fromDownload)
    {
        if (downloadedManifest)
        {
            // WriteAllText does not create folders, so the download folder has to exist first.
            Directory.CreateDirectory(ApplicationConst.LocalABRootPath);
            File.WriteAllText(ApplicationConst.DownAssetManifestPath, "manifest");
        }

        GameState.ContentInHand = inHand;

        // The data path needs both the manifest and ContentInHand, while the manifest path below
        // depends on the manifest file alone. With (true, false) the tables come from the packaged
        // folder although LocalManifestPath already points at the download.
        Assert.Equal(fromDownload ? ApplicationConst.LocalABRootPath : _folders.Content, ApplicationConst.LocalDataPath);
        Assert.Equal(
            downloadedManifest ? ApplicationConst.DownAssetManifestPath : Path.Combine(_folders.Content, "AssetBundles"),
            ApplicationConst.LocalManifestPath);
        Assert.StartsWith(_folders.Data, ApplicationConst.DownAssetManifestPath);
    }
}

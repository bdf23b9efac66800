/*
 * Checks how AppPaths chooses the data and content folders, and what reading those paths does to
 * the disk. A test sets an override or an environment variable, reads the property, and looks at
 * the path returned and at the file system. Reading the data path creates the folder if need be
 * and can throw; reading the content path creates nothing. Overrides and variables outlast a
 * single read, so each test puts them back in a finally block.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

/// <summary>Tests that change the process's environment variables: they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    /// <summary>
    /// xUnit matches a test class to its collection by this string, so the definition and the
    /// Collection attribute below both take it from here.
    /// </summary>
    public const string Name = "process environment";
}

// Environment variables belong to the process, not to a test's context.
[Collection(ProcessEnvironmentCollection.Name)]
public class AppPathsTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Data_path_prefers_override_then_environment_then_platform_default()
    {
        using var dir = new TempFolder();
        // Null if the variable is not set; handing null back to SetEnvironmentVariable at the end
        // removes it again.
        var savedData = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // An override beats the other sources, so it has to go before they can be seen.
            AppPaths.OverrideDataPath(null);
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.File("xdg"));
            if (OperatingSystem.IsLinux())
                Assert.Equal(dir.File("xdg/Fusheng"), AppPaths.PersistentDataPath);

            // XDG_DATA_HOME is still set here, and both variables are at the override below, so
            // each step shows the new source winning over the earlier ones.
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, dir.File("env"));
            Assert.Equal(dir.File("env"), AppPaths.PersistentDataPath);

            AppPaths.OverrideDataPath(dir.File("cli"));
            Assert.Equal(dir.File("cli"), AppPaths.PersistentDataPath);
            // Nothing in the test made this folder: reading the path did.
            Assert.True(Directory.Exists(dir.File("cli")));
        }
        finally
        {
            AppPaths.OverrideDataPath(null);
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, savedData);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    [Fact]
    public void A_data_folder_the_game_makes_is_the_player_s_alone_and_one_that_exists_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        try
        {
            AppPaths.OverrideDataPath(dir.File("made/by/the/game"));
            // The read is what creates the folder; setting the override alone is not relied on.
            _ = AppPaths.PersistentDataPath;
            // This is mode 0700, where a plain create under the common umask 022 would leave 0755,
            // open to other users for reading.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File("made/by/the/game")));

            // A folder the player chose, as it stands, is not changed.
            var chosen = dir.File("chosen");
            Directory.CreateDirectory(chosen);
            // Mode 0755 differs from the 0700 given to new folders, so tightening the chosen
            // folder would show.
            File.SetUnixFileMode(chosen, (UnixFileMode)0b111_101_101);
            AppPaths.OverrideDataPath(chosen);
            _ = AppPaths.PersistentDataPath;
            Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(chosen));
        }
        finally
        {
            AppPaths.OverrideDataPath(null);
        }
    }

    [Theory]
    [InlineData("dangling", "leads to no folder")]
    [InlineData("looping", "leads to no folder")]
    [InlineData("to a file", "is a link to a file, not to a folder")]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("to a folder", null)]
    public void A_data_folder_name_that_leads_to_no_folder_is_named_as_what_it_is(string kind, string? said)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        switch (kind)
        {
            case "dangling": File.CreateSymbolicLink(data, dir.File("nowhere")); break;
            // Each link names the other, so following them never arrives at anything.
            case "looping": File.CreateSymbolicLink(data, dir.File("other")); File.CreateSymbolicLink(dir.File("other"), data); break;
            case "to a file": File.WriteAllText(dir.File("f"), ""); File.CreateSymbolicLink(data, dir.File("f")); break;
            case "a file": File.WriteAllText(data, ""); break;
            case "to a folder": Directory.CreateDirectory(dir.File("real")); Directory.CreateSymbolicLink(data, dir.File("real")); break;
        }

        try
        {
            AppPaths.OverrideDataPath(data);
            // A null text marks the case that must work: a link to a real folder is accepted, and
            // the path comes back under the link's name, not its target's.
            if (said is null)
            {
                Assert.Equal(data, AppPaths.PersistentDataPath);
                return;
            }

            // The failure comes when the path is read, not when the override is set.
            var error = Assert.Throws<IOException>(() => AppPaths.PersistentDataPath);
            Assert.Contains(said, error.Message);
            // Saying that something already exists would hide from the player what is wrong with
            // the name.
            Assert.DoesNotContain("already exists", error.Message);
        }
        finally
        {
            AppPaths.OverrideDataPath(null);
        }
    }

    [Fact]
    public void Content_path_defaults_beside_the_binary_and_is_never_created()
    {
        var saved = Environment.GetEnvironmentVariable(AppPaths.ContentDirVariable);
        try
        {
            AppPaths.OverrideContentPath(null);
            Environment.SetEnvironmentVariable(AppPaths.ContentDirVariable, null);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), AppPaths.PackageContentPath);

            // The fresh Guid makes a name that nothing else has used, so a folder found there
            // could only come from reading the path.
            var missing = Path.Combine(Path.GetTempPath(), "fusheng-none-" + Guid.NewGuid().ToString("N"));
            AppPaths.OverrideContentPath(missing);
            Assert.Equal(missing, AppPaths.PackageContentPath);
            // Checked after the read above, which for the data path would have made the folder.
            Assert.False(Directory.Exists(missing));
        }
        finally
        {
            AppPaths.OverrideContentPath(null);
            Environment.SetEnvironmentVariable(AppPaths.ContentDirVariable, saved);
        }
    }
}

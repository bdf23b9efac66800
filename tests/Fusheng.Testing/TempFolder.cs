namespace Fusheng.Testing;

/// <summary>A fresh folder of the test's own under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fusheng-test-").FullName;

    /// <summary>The path of <paramref name="relative"/> inside the folder (nothing is made there).</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

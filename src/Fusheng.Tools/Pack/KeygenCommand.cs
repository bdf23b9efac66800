/*
 * Wires the `keygen` command: `Create` declares the option and an action, and the action calls
 * `Run` when the command is invoked. `Run` leaves the key making and the file writing to
 * `ManifestSigner.CreateKey` and prints where both halves went, with the setting to paste.
 */
using System.CommandLine;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary><c>keygen [--out FILE]</c>: a key pair for signing manifests.</summary>
public static class KeygenCommand
{
    public const string DefaultKeyFile = "fusheng-manifest.key";

    public static Command Create(TextWriter stdout)
    {
        var output = CliOptions.Text("--out", "FILE", $"The private key's file (default \"{DefaultKeyFile}\"); the public key goes to FILE.pub.");
        var command = new Command("keygen", """
            Makes a key pair for signing manifests (pack --sign): the private key readable by its
            owner only, the public key printed for "ManifestPublicKey" in fusheng.config.json.
            """)
        {
            output,
        };
        command.SetAction(r => Run(r.GetValue(output) ?? DefaultKeyFile, stdout));
        return command;
    }

    private static int Run(string file, TextWriter stdout)
    {
        // Throws `UsageException` when the file exists or can't be written, so the lines below
        // print only once both files are there.
        var publicKey = ManifestSigner.CreateKey(file);
        stdout.WriteLine($"private key: {file} (keep it off the content server and out of the repository)");
        stdout.WriteLine($"public key:  {file}.pub");
        stdout.WriteLine($"set it in fusheng.config.json: \"ManifestPublicKey\": \"{publicKey}\"");
        return ExitCodes.Ok;
    }
}

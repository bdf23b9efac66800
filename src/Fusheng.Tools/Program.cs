/*
 * Hands the arguments and console streams to `ToolCli.Run`, returning its exit code.
 */
namespace Fusheng.Tools;

public static class Program
{
    public static int Main(string[] args) => ToolCli.Run(args, Console.Out, Console.Error);
}

namespace Fusheng.Tools; public static class Program { public static int Main(string[] args) { System.Console.WriteLine("fusheng-tools"); return 0; } }

namespace Fusheng.Tools;

/// <summary>Exit codes shared by every command, so scripts and CI can tell the cases apart.</summary>
public static class ExitCodes
{
    /// <summary>The work was done and found nothing wrong.</summary>
    public const int Ok = 0;

    /// <summary>The work was done and found the content at fault (validate), or lives that failed (simulate).</summary>
    public const int ContentInvalid = 1;

    /// <summary>The command line or its input could not be used: unknown option, missing folder, unreadable file.</summary>
    public const int BadInput = 2;
}

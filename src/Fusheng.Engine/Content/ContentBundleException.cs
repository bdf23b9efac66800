namespace Fusheng.Engine;

/// <summary>A bundle (or manifest) is missing, damaged, or lacks the asset asked for.</summary>
public sealed class ContentBundleException : Exception
{
    public ContentBundleException(string message, Exception? inner = null) : base(message, inner) { }
}

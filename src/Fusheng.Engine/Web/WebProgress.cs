namespace Fusheng.Engine;

/// <summary>How far a download has come. <see cref="TotalBytes"/> is null when the server sent no length.</summary>
public readonly record struct WebProgress(long BytesReceived, long? TotalBytes)
{
    /// <summary>0 to 1; 0 while the total is unknown (1 once the response is complete).</summary>
    public float Fraction => TotalBytes is > 0 ? Math.Clamp((float)((double)BytesReceived / TotalBytes.Value), 0f, 1f) : 0f;
}

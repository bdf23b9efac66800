namespace Fusheng.Core;

/// <summary>A table could not be read or does not hold what the game needs; the message names the asset and the place.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string assetName, string message, Exception? inner = null)
        : base($"{assetName}: {message}", inner)
    {
        AssetName = assetName;
    }

    public string AssetName { get; }
}

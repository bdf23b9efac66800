using System.Reflection;

namespace Fusheng.Platform;

/// <summary>The two editions of the game as to advertising.</summary>
public enum AdsKind
{
    /// <summary>The banners and rewarded videos of the house ad network, as the channels' builds have them.</summary>
    House,

    /// <summary>The store edition: no banner, no video; every offer that asked for a video grants its reward at once.</summary>
    None,
}

/// <summary>
/// Which edition this build is: the build setting <c>Ads</c> ("house", the default, or "none"),
/// which the host's build writes into its assembly (metadata <see cref="MetadataKey"/>). Nothing a
/// player can edit changes it. Tests set <see cref="Current"/> in their own context.
/// </summary>
public static class AdEdition
{
    public const string MetadataKey = "Fusheng.Ads";

    /// <summary>The caption of an offer's button where the edition has no video to ask for.</summary>
    public const string ClaimCaption = "领取";

    private static Holder S => EngineContext.State<Holder>();

    private sealed class Holder
    {
        public AdsKind? Kind;
    }

    public static AdsKind Current
    {
        get => S.Kind ??= FromEntryAssembly();
        set => S.Kind = value;
    }

    /// <summary>Whether offers play videos and pages show banners (the house edition).</summary>
    public static bool HasVideos => Current == AdsKind.House;

    /// <summary>The edition's name as the build setting spells it.</summary>
    public static string Name => Current == AdsKind.None ? "none" : "house";

    /// <summary><paramref name="house"/> in the house edition, <paramref name="none"/> in the store edition.</summary>
    public static string Text(string house, string none) => HasVideos ? house : none;

    /// <summary>The edition a build setting names; null for anything but "house" and "none".</summary>
    public static AdsKind? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "house" => AdsKind.House,
        "none" => AdsKind.None,
        _ => null,
    };

    private static AdsKind FromEntryAssembly()
    {
        var value = Assembly.GetEntryAssembly()?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value;
        if (value is null) return AdsKind.House;
        if (Parse(value) is { } kind) return kind;
        Log.Warning($"the build's \"{MetadataKey}\" is \"{value}\", neither \"house\" nor \"none\": the house edition it is");
        return AdsKind.House;
    }
}

namespace Fusheng.Desktop.Fonts;

/// <summary>A font file that is not a usable OpenType/TrueType font or collection.</summary>
public sealed class FontFormatException(string message) : Exception(message);

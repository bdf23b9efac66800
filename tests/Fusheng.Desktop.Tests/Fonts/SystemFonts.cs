namespace Fusheng.Desktop.Tests.Fonts;

/// <summary>Real font files of this machine the font tests read, when they are installed.</summary>
internal static class SystemFonts
{
    public const string WenQuanYi = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static void Require(string path) =>
        Skip.IfNot(File.Exists(path), $"{path} is not installed (apt-get install fonts-wqy-microhei fonts-noto-cjk fonts-droid-fallback fonts-dejavu-core)");
}

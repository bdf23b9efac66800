/*
 * Maps scene names to the calls that start them, so that a caller can look a name up and invoke
 * the result with its loop and an optional seed. The table is built once, when the type is
 * initialised, and building it boots nothing: a scene starts when its delegate is invoked. Each
 * delegate hands over to a bench class and fixes the variant there through an enum value or a
 * flag, so several names can share one Boot method. The list of names is derived from the table's
 * keys, so a new entry shows up in it without a second edit.
 */
using System.Collections.Frozen;

namespace Fusheng.Scenes;

/// <summary>
/// The screen bench: scenes the desktop host opens by name (<c>--scene NAME</c>) instead of the
/// game, to look at and photograph the building blocks of screens on their own. Each entry boots
/// a loop the way <see cref="GameApp.Boot"/> does (loop, seed).
/// </summary>
public static class SceneBench
{
    /// <summary>
    /// Keys match by ordinal comparison, so "Life" does not find "life". The indexer initialiser
    /// lets a repeated key replace the earlier entry silently instead of throwing, so check that a
    /// new name is free. Entries that take "_" drop the caller's seed; the life, fate wheel and
    /// screen entries pass it on, and a null one becomes 7 in their Boot. The play entries differ
    /// in warm-up: "life-play-third" passes warmLives 2, so two lives are played to their end and
    /// the third is measured, while "life-play" keeps the default 0 and measures the first.
    /// </summary>
    public static IReadOnlyDictionary<string, Action<GameLoop, int?>> Scenes { get; } =
        new Dictionary<string, Action<GameLoop, int?>>(StringComparer.Ordinal)
        {
            ["gallery"] = static (loop, _) => Gallery.Boot(loop, GalleryTour.None),
            ["gallery-cards"] = static (loop, _) => Gallery.Boot(loop, GalleryTour.Cards),
            ["gallery-motion"] = static (loop, _) => Gallery.Boot(loop, GalleryTour.Motion),
            ["gallery-tips"] = static (loop, _) => Gallery.Boot(loop, GalleryTour.Tips),
            ["gallery-list"] = static (loop, _) => Gallery.Boot(loop, GalleryTour.List),
            ["life"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Journal),
            ["archive"] = static (loop, seed) => ArchiveBench.Boot(loop, seed),
            ["life-account"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Account),
            ["life-end"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.End),
            ["life-idle"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Idle),
            ["life-play"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Play),
            ["life-play-second"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Play, warmLives: 1),
            ["life-play-third"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Play, warmLives: 2),
            ["life-auto"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.AutoCard),
            ["fatewheel"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.Wheel),
            ["fatewheel-full"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.WheelFull),
            ["fatewheel-levelup"] = static (loop, seed) => LifeBench.Boot(loop, seed, LifeTour.LevelUp),
            ["screen-talents"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.Talents),
            ["screen-talent-turning"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.TalentTurning),
            ["screen-talent-description"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.TalentDescription),
            ["screen-redeal"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.Redeal),
            ["screen-attributes"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.Attributes),
            ["screen-attributes-random"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.AttributesRandom),
            ["screen-more-points"] = static (loop, seed) => ScreenTour.Boot(loop, seed, ScreenTourStop.MorePoints),
            ["frame-label"] = static (loop, _) => FrameBench.BootLabel(loop),
            ["frame-journal"] = static (loop, _) => FrameBench.BootJournal(loop),
            ["platform-ads"] = static (loop, _) => AdBench.Boot(loop, playReward: false),
            ["platform-reward"] = static (loop, _) => AdBench.Boot(loop, playReward: true),
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The names, for help and error messages.</summary>
    public static string Names => string.Join(", ", Scenes.Keys.Order(StringComparer.Ordinal));
}

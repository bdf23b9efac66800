using System.Numerics;

namespace Fusheng.Scenes;

/// <summary>
/// The screen bench's gallery: one scene holding every building block a screen is made of, drawn
/// with the theme. The first page shows the styles (type, buttons, sliders, sheets, the five card
/// frames, the six attribute glyphs, seals); from it the motion page plays each way a page comes
/// and goes, the tips page raises each kind of tip, and the list page scrolls a long recycled list.
/// A tour (<see cref="GalleryTour"/>) can play the pages by itself, for screenshots.
/// </summary>
public static class Gallery
{
    public const string Name = "Gallery";

    /// <summary>Lines of the list page.</summary>
    public const int ListRows = 1000;

    /// <summary>Registers the gallery's scene on the loop and opens it; the tour plays once it has loaded.</summary>
    public static void Boot(GameLoop loop, GalleryTour tour)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.MakeCurrent();
        loop.Scenes.Register(Name, scene => Build(scene, tour));
        loop.Scenes.LoadScene(Name);
    }

    public static void Build(Scene scene, GalleryTour tour = GalleryTour.None)
    {
        var theme = Theme.Default;
        var services = PageServices.Add(scene).Root;

        var canvas = scene.CreateRoot("Canvas").Stretch();
        canvas.AddComponent<Image>(i =>
        {
            i.Color = theme.Palette.Paper;
            i.RaycastTarget = false;
        });

        GalleryPages.Styles(canvas, theme);
        GalleryPages.Motion(canvas, theme);
        GalleryPages.Sheet(canvas, theme);
        GalleryPages.Overlay(canvas, theme);
        GalleryPages.Popup(canvas, theme);
        GalleryPages.Tips(canvas, theme);
        GalleryPages.List(canvas, theme);
        TipLayer.Build(canvas);

        services.AddComponent<GalleryTourPlayer>(p => p.Tour = tour);
        services.AddComponent<GalleryKeys>();
    }
}

/// <summary>What the gallery plays by itself once it is open.</summary>
public enum GalleryTour
{
    /// <summary>Nothing: the styles page waits for the player.</summary>
    None,

    /// <summary>Scrolls the styles page down to the card frames and the attribute glyphs.</summary>
    Cards,

    /// <summary>Opens the motion page, then swaps in a page (fade out, fade in), then a dialog grows over it.</summary>
    Motion,

    /// <summary>Opens the tips page and raises every kind of tip at once.</summary>
    Tips,

    /// <summary>Opens the list page and scrolls through the list.</summary>
    List,
}

namespace Fusheng.Scenes;

/// <summary>
/// The screen bench's two frames of the journal's frame benchmark, for measuring in the real
/// window: <c>frame-label</c>, an empty scene with one label, and <c>frame-journal</c>, the
/// journal on screen holding <see cref="Entries"/> entries with one more added every frame (the
/// view following it to the bottom), with no life behind it: the entries are the shipped events
/// that have a line, in turn. The journal grows by a frame's entry for as long as it runs.
/// Measure them with <c>--measure FILE --draw-every-frame</c>: the label's frames are all alike,
/// and the window would otherwise leave most of them undrawn.
/// </summary>
public static class FrameBench
{
    public const string LabelScene = "FrameLabel";
    public const string JournalScene = "FrameJournal";
    public const int Entries = 1000;

    public static void BootLabel(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.MakeCurrent();
        loop.Scenes.Register(LabelScene, static scene =>
        {
            var label = scene.CreateRoot("Canvas").Stretch().CreateChild("Label").Stretch().AddComponent<Label>();
            label.Text = "浮生周记";
            label.FontSize = Theme.Default.Type.Body.Size;
        });
        loop.Scenes.LoadScene(LabelScene);
    }

    public static void BootJournal(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.MakeCurrent();
        ApplicationConst.LoadDefaultSettings();
        var bundle = Path.Combine(AppPaths.PackageContentPath, GameConst.GameDataBundleName);
        EffectEvent[] lines = [.. GameTables.FromBundle(bundle).EventList.GameEvents.Values.Where(e => !string.IsNullOrEmpty(e.Dialogue))];
        if (lines.Length == 0) throw new GameDataException(bundle, "no event has a line for the journal");
        loop.Scenes.Register(JournalScene, scene =>
        {
            PageServices.Add(scene);
            var pages = scene.CreateRoot("GameCanvas").Stretch().CreateChild("Pages").Stretch();
            pages.AddComponent<PageStack>();
            var dia = LifeScreens.Build(new GameUi(scene, pages, Theme.Default));
            scene.CreateRoot("FrameBench").AddComponent<JournalFeeder>(f =>
            {
                f.Page = dia;
                f.Lines = lines;
            });
        });
        loop.Scenes.LoadScene(JournalScene);
    }

    /// <summary>Puts the journal on screen and fills it on its first frame, then adds an entry every frame.</summary>
    private sealed class JournalFeeder : Component
    {
        public ShowDia Page = null!;
        public EffectEvent[] Lines = [];
        private CycleDialogueView? _journal;
        private int _week;

        protected override void Update()
        {
            if (_journal is null)
            {
                Page.Bg.SetActive(true);
                CanvasGroupExtendTool.Enable(Page.CanvasGroup);
                _journal = Page._cycleDia ?? throw new InvalidOperationException("the journal page has no journal");
                for (var i = 0; i < Entries; i++) Add();
                return;
            }

            Add();
        }

        private void Add()
        {
            _journal!.AddNewOne(_week + 1, Lines[_week % Lines.Length]);
            _week++;
        }
    }
}

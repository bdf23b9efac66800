namespace Fusheng.Screens;

/// <summary>
/// Sets the reading text size (<see cref="ReadingPrefs.TextSize"/>) on the pages that are read:
/// the journal's entries and the text of every dialog (their titles and lines; the captions of
/// buttons, the key lines and the seals keep the theme's size, so that every button keeps its
/// height, a key line its one line and a seal its square). The
/// dialogs fit their content, so they lay out again at once. Sits on the node of the pages, and
/// takes the pages there when it starts.
/// </summary>
public sealed class ReadingText : Component
{
    private readonly List<(Label Label, float Size)> _labels = [];
    private readonly List<CycleDialogueView> _journals = [];
    private float _applied = 1f;
    private bool _collected;

    /// <summary>The scale now applied.</summary>
    public float Applied => _applied;

    protected override void Start()
    {
        ReadingPrefs.Changed += () =>
        {
            if (IsAlive) Apply(ReadingPrefs.TextScale);
        };
        Apply(ReadingPrefs.TextScale);
    }

    /// <summary>Sets every read text to <paramref name="scale"/> times its theme's size.</summary>
    public void Apply(float scale)
    {
        Collect();
        _applied = scale;
        foreach (var (label, size) in _labels) label.FontSize = size * scale;
        foreach (var journal in _journals) journal.SetTextScale(scale);
    }

    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        foreach (var page in Node.GetComponentsInChildren<UIBase>(includeInactive: true))
        {
            if (page.IsScale && page.Find("Dialog") is { } sheet) Take(sheet);
        }

        _journals.AddRange(Node.GetComponentsInChildren<CycleDialogueView>(includeInactive: true));
    }

    private void Take(Node node)
    {
        // Buttons, key lines and seals (a character cut in a square) keep their sizes.
        if (node.GetComponent<Button>() is not null || node.Name is "Keys" or "Seal") return;
        if (node.GetComponent<Label>() is { } label) _labels.Add((label, label.FontSize));
        foreach (var child in node.ChildSpan) Take(child);
    }
}

namespace Fusheng.Framework;

/// <summary>
/// Underlines a label (or strikes it through) with a child label of underscores or dashes as
/// wide as the text, and optionally makes the text clickable: the look of a link.
/// </summary>
public sealed class TextUnderLine : Component
{
    /// <summary>The label to underline (a layout value).</summary>
    public Label? linkText;

    public UnderLineType underLineType;

    /// <summary>Underline <see cref="linkText"/> by itself when the component starts.</summary>
    public bool autoLink = true;

    public string underLineText = "_";

    protected override void Awake()
    {
        underLineText = underLineType == UnderLineType.Center ? "-" : "_";
    }

    protected override void Start()
    {
        if (autoLink)
        {
            CreateLink(linkText, null);
        }
    }

    /// <summary>Adds the underline below <paramref name="text"/>; with a listener, clicking the text calls it.</summary>
    public void CreateLink(Label? text, Action? onClickBtn)
    {
        if (text is null)
        {
            return;
        }

        var textNode = text.Node;
        var index = IndexOf(textNode, text);
        var copy = Node.Instantiate(textNode, textNode);

        // The copy carries our component too when it sits on the label's node; it must not
        // underline the underline.
        foreach (var inner in copy.GetComponents<TextUnderLine>())
        {
            inner.autoLink = false;
        }

        copy.Name = "Underline";
        copy.LocalScale = System.Numerics.Vector3.One;
        copy.Stretch();

        var line = (Label)copy.Components[index];
        line.RaycastTarget = false;
        line.Text = underLineText;
        var unit = line.PreferredWidth;
        var n = unit > 0f ? (int)Math.Round(text.PreferredWidth / unit, MidpointRounding.ToEven) : 1;
        if (n > 1)
        {
            line.Text = string.Concat(Enumerable.Repeat(underLineText, n));
        }

        if (onClickBtn is not null)
        {
            var button = textNode.GetComponent<Button>() ?? textNode.AddComponent<Button>();
            button.OnClick.AddListener(onClickBtn);
        }
    }

    private static int IndexOf(Node node, Label label)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], label))
            {
                return i;
            }
        }

        throw new InvalidOperationException("The label is not on its node.");
    }
}

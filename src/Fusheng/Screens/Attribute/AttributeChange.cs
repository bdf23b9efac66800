namespace Fusheng.Screens;

/// <summary>
/// The base of the two pages that spend points on the six attributes: the rows with their plus
/// and minus buttons under the node "Distribute", the remaining points and the radar. The start of
/// a life (<see cref="GameAttributeChange"/>) spends the running player's points; the fate wheel
/// spends the profile's on the starting attributes, and sets <see cref="GameState.FateWheel"/>
/// while it is shown so the rows work on the profile.
/// </summary>
public abstract partial class AttributeChange : UIBase
{
    /// <summary>Whether points remain to distribute (true) or not (false); every attribute row appends itself.</summary>
    public static Action<bool> MoreAttribute { get => EngineContext.State<MoreAttributeHook>().Value; set => EngineContext.State<MoreAttributeHook>().Value = value; }

    /// <summary>Layout values: the remaining points, the radar's background (its height sets the radar's size), the radar, the rows' parent.</summary>
    public Label? _remainCount;
    public Node? _radarBgRect;
    public Radar? _radar;
    public Node? _childItemsAnchor;

    protected readonly List<AttributeChangeItem> _items = [];
    protected readonly Dictionary<int, AttributeChangeItem> _attShowUIID = new();

    /// <summary>The label of the remaining points.</summary>
    public Label? RemainCount => _remainCount;

    /// <summary>The rows in child order.</summary>
    public IReadOnlyList<AttributeChangeItem> Items => _items;

    /// <summary>The row that shows an attribute, once the page has been shown.</summary>
    public AttributeChangeItem? RowOf(int id) => _attShowUIID.GetValueOrDefault(id);

    private int _focus = -1;

    /// <summary>The row the arrow keys work on (marked), or −1 before the first arrow key.</summary>
    public int FocusedRow => _focus;

    /// <summary>
    /// The rows' keys, for the page's <c>Update</c>: Up and Down choose a row, Right spends a point
    /// on it and Left takes one back (the first row until an arrow has chosen one).
    /// <paramref name="keyDown"/> is how the page reads a key, which asks that the page is on top.
    /// </summary>
    protected void RowKeys(Func<UIBase, Key, bool> keyDown)
    {
        ArgumentNullException.ThrowIfNull(keyDown);
        if (_items.Count == 0) return;
        if (keyDown(this, Key.Down)) Focus(_focus + 1);
        else if (keyDown(this, Key.Up)) Focus(_focus - 1);
        else if (keyDown(this, Key.Right)) _items[Math.Max(_focus, 0)].Add();
        else if (keyDown(this, Key.Left)) _items[Math.Max(_focus, 0)].Reduce();
    }

    private void Focus(int row)
    {
        _focus = (row % _items.Count + _items.Count) % _items.Count;
        for (var i = 0; i < _items.Count; i++) _items[i].SetFocused(i == _focus);
    }

    protected override void Awake()
    {
        base.Awake();
        _childItemsAnchor ??= Bg.FindDeep("Distribute");
        if (_childItemsAnchor is null)
        {
            Log.Warning(Name + ": no node named Distribute holds the attribute rows; the page has none");
        }
        else
        {
            // Sizes come from the layout; lay the page out now so the radar's corners can be placed.
            LayoutSystem.Apply(Node);
            var height = _radarBgRect?.Size.Y ?? 0f;
            var children = _childItemsAnchor.Children;
            for (var i = 0; i < children.Count; i++)
            {
                // Children without a row keep their place in the count.
                if (children[i].GetComponent<AttributeChangeItem>() is not { } item) continue;
                item.RadarMapWidth(2, i, height);
                if (_radar is { } radar) item.UpdateRadar = radar.AddAttributeCornerPos;
                _items.Add(item);
            }
        }

        PlayerEvent.Instance.RemainingAttributeCountChange += PlayerRemainingAttributeCountChange;
    }

    protected override void OnDestroy() =>
        PlayerEvent.Instance.RemainingAttributeCountChange = (PlayerEvent.Instance.RemainingAttributeCountChange - PlayerRemainingAttributeCountChange) ?? (static _ => { });

    /// <summary>Writes the remaining points.</summary>
    public void PlayerRemainingAttributeCountChange(int value)
    {
        if (_remainCount is not null) _remainCount.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the attributes in the rows, the i-th value in the i-th row (the order of
    /// <paramref name="values"/>: the player's or the profile's map), and the remaining points.
    /// Both pages' Show call this.
    /// </summary>
    protected void ShowAttributes(IEnumerable<KeyValuePair<int, int>> values, int remain)
    {
        ArgumentNullException.ThrowIfNull(values);
        _attShowUIID.Clear();
        var i = 0;
        foreach (var (id, value) in values)
        {
            if (i >= _items.Count)
            {
                Log.Error($"{Name}: more attributes than rows; attribute {id} is not shown");
                break;
            }

            _items[i].OnShow(new PlayerAttribute(id, value));
            _attShowUIID[id] = _items[i];
            i++;
        }

        PlayerRemainingAttributeCountChange(remain);
    }

    /// <summary>
    /// The fate wheel's refund: every starting attribute's points go back to the profile, and the
    /// rows show the attributes at 0.
    /// </summary>
    public void RefundStartingAttributes()
    {
        var prefs = UserPrefsManager.Instance;
        prefs.ResetAttribute();
        if (prefs.PlayerData?.Attributes is not { } attributes) return;
        foreach (var (id, attribute) in attributes) RowOf(id)?.OnShowValue(attribute?.Value ?? 0);
    }

    private sealed class MoreAttributeHook
    {
        public Action<bool> Value = static _ => { };
    }
}

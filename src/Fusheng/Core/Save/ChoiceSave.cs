namespace Fusheng.Core;

/// <summary>Where a profile is loaded from on the save-choice page.</summary>
public enum LoadSaveType
{
    Local = 0,
    Cloud = 1,
}

/// <summary>
/// The page that would let a player choose between a cloud save and the local one. Cloud saves
/// were never finished: the game always loads and saves the local file, nothing shows this page
/// and its controls have no behaviour. It is kept so the layout and a later cloud feature have
/// their place.
/// </summary>
public partial class ChoiceSave : Component
{
#pragma warning disable CS0649, CS0169 // layout values, set by the page's layout builder
    private SaveItemUI? _cloudSave;
    private SaveItemUI? _localSave;
    private Button? _confirmSelect;
    private bool _isSelect;
#pragma warning restore CS0649, CS0169

    public SaveItemUI? CloudSave => _cloudSave;

    public SaveItemUI? LocalSave => _localSave;

    public Button? ConfirmSelect => _confirmSelect;

    public bool IsSelect => _isSelect;
}

/// <summary>One save on the save-choice page: its kind, when it was made, and a selection mark.</summary>
public partial class SaveItemUI : Component
{
#pragma warning disable CS0649 // layout values, set by the page's layout builder
    private Button? _select;
    private Label? _timeText;
    private Node? _selectMark;
    private Label? _typeText;
    private LoadSaveType _loadSaveType;
    private ChoiceSave? _page;
#pragma warning restore CS0649

    public Button? Select => _select;

    public Label? TimeText => _timeText;

    public Node? SelectMark => _selectMark;

    public Label? TypeText => _typeText;

    public LoadSaveType LoadSaveType => _loadSaveType;

    public ChoiceSave? Page => _page;
}

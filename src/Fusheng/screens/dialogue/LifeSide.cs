using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// The side panel of the journal in a landscape window, below the attributes: the week the life
/// has reached and the talents it was dealt. It reads the life each frame it is on screen and
/// writes only what moved, so the panel is as cheap as the strip it sits beside.
/// </summary>
public sealed class LifeSide : Component
{
    public const string TalentsHeading = "此生天赋";

    /// <summary>Layout value: "第{0}周" of the newest entry.</summary>
    public Label? _week;

    /// <summary>Layout value: one label per talent of the life.</summary>
    public Label[] _talents = [];

    private Player? _player;
    private int _shownWeek = -1;
    private readonly int[] _shownTalents = new int[GameConst.MaxTalentCount];

    protected override void Update()
    {
        var player = PlayerManager.InstanceOrNull?.Player;
        if (player is null) return;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _shownWeek = -1;
            Array.Fill(_shownTalents, 0);
        }

        if (player.SurvivalTime != _shownWeek && _week is not null)
        {
            _shownWeek = player.SurvivalTime;
            _week.Text = string.Format(CultureInfo.InvariantCulture, "第{0}周", _shownWeek);
        }

        var ids = player.TalentIds;
        for (var i = 0; i < _talents.Length; i++)
        {
            var id = i < ids.Length ? ids[i] : 0;
            if (i < _shownTalents.Length && _shownTalents[i] == id) continue;
            if (i < _shownTalents.Length) _shownTalents[i] = id;
            var talent = id > 0 ? LoadAllData.InstanceOrNull?.Tables.FindTalent(id) : null;
            _talents[i].Text = talent?.Name ?? "";
            _talents[i].Node.SetActive(talent is not null);
        }
    }
}

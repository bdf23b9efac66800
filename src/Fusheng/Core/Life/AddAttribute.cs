namespace Fusheng.Core;

/// <summary>
/// A developer's button: each click adds 10 to one of the first five attributes of the running
/// life, drawn at random, past every cap and without telling the screens.
/// </summary>
public sealed class AddAttribute : Component
{
    protected override void Awake()
    {
        Node.GetComponent<Button>()?.OnClick.AddListener(Click);
    }

    public void Click()
    {
        var player = PlayerManager.InstanceOrNull?.Player;
        if (player == null) return;
        var id = RandomTool.Instance.Source.Next(1, 6);
        player.GamingAttributesDict[id] = player.GamingAttributesDict.GetValueOrDefault(id) + 10;
    }
}

namespace Fusheng.Core;

/// <summary>Placeholder: the running life.</summary>
public partial class Player
{
}

namespace Fusheng.Core;

/// <summary>Placeholder: the talent record of the data tables.</summary>
public partial class Talent
{
}

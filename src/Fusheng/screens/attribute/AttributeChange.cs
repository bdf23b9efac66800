namespace Fusheng.Screens;

/// <summary>The attribute distribution page; for now only the hook the life run raises.</summary>
public partial class AttributeChange
{
    /// <summary>Whether points remain to distribute (true) or not (false); every attribute row appends itself.</summary>
    public static Action<bool> MoreAttribute { get => EngineContext.State<MoreAttributeHook>().Value; set => EngineContext.State<MoreAttributeHook>().Value = value; }

    private sealed class MoreAttributeHook
    {
        public Action<bool> Value = static _ => { };
    }
}

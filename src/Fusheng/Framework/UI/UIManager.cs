namespace Fusheng.Framework;

/// <summary>
/// The page registry: one page per class, found by class so that toggles, pages and managers
/// reach a page without holding it. It holds references only.
/// </summary>
public sealed class UIManager : MonoSingle<UIManager>
{
    private readonly Dictionary<Type, UIBase> _allUIs = [];

    /// <summary>Enters a page under class <typeparamref name="T"/>; a later page of the class replaces the earlier one.</summary>
    public void Register<T>(T ui) where T : UIBase
    {
        ArgumentNullException.ThrowIfNull(ui);
        Log.Debug(string.Format("{0} register ed", ui.GetType().Name));
        _allUIs[typeof(T)] = ui;
    }

    /// <summary>The page registered under class <typeparamref name="T"/>, if any.</summary>
    public bool TryGetUI<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? ui) where T : UIBase
    {
        if (_allUIs.TryGetValue(typeof(T), out var page))
        {
            ui = (T)page;
            return true;
        }

        ui = null;
        return false;
    }

    /// <summary>Whether <paramref name="page"/> itself is registered (under whichever class).</summary>
    public bool IsRegistered(UIBase page) => _allUIs.ContainsValue(page);

    /// <summary>The page registered under class <typeparamref name="T"/>; a clear error when the scene has none.</summary>
    public T Get<T>() where T : UIBase =>
        TryGetUI<T>(out var ui) ? ui : throw new InvalidOperationException($"No page of class {typeof(T).Name} is registered in this scene.");
}

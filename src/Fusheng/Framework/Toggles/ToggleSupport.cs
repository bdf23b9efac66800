namespace Fusheng.Framework;

/// <summary>What every toggle kind does the same way: find a page by class, play the click.</summary>
internal static class ToggleSupport
{
    /// <summary>The page registered under class <typeparamref name="T"/>, or none (looked up again at the next read).</summary>
    public static T? Lookup<T>() where T : UIBase =>
        UIManager.InstanceOrNull is { } manager && manager.TryGetUI<T>(out var ui) ? ui : null;

    /// <summary>The page, or a clear error naming the toggle and the page class the scene lacks.</summary>
    public static T Require<T>(T? page, Component toggle) where T : UIBase =>
        page ?? throw new InvalidOperationException($"{toggle.GetType().Name}: no page of class {typeof(T).Name} is registered in this scene.");

    /// <summary>The interface click every run that goes ahead starts with.</summary>
    public static void Click() => AudioManager.InstanceOrNull?.PlayButtonClickSfx();
}

namespace Fusheng.Framework;

/// <summary>The back key went down.</summary>
public sealed class ClickMenuFormDevice : GameEvent
{
}

/// <summary>The home key went down.</summary>
public sealed class ApplicationBackGroundEvent : GameEvent
{
}

/// <summary>The back key went down during a life.</summary>
public sealed class ClickBackFromDevice : GameEvent
{
}

/// <summary>The back key went down outside a life; the application quits right after.</summary>
public sealed class ApplicationQuitEvent : GameEvent
{
}

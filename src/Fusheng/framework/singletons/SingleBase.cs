namespace Fusheng.Framework;

/// <summary>A plain object of which one instance exists for the whole process, made on first use.</summary>
public abstract class SingleBase<T> where T : SingleBase<T>, new()
{
    public static T Instance => SingleClass.Instance;

    private static class SingleClass
    {
        // The runtime runs a type initialiser once, so concurrent first reads still see one object.
        internal static readonly T Instance = new();
    }
}

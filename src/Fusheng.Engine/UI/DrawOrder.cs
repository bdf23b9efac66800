namespace Fusheng.Engine;

/// <summary>
/// The one drawing order shared by the renderer and the raycasts: scenes by <see cref="Scene.Order"/>
/// (equal orders by load), then roots in order, then each node before its children, children in
/// order; what comes later is on top.
/// </summary>
public static class DrawOrder
{
    /// <summary>Fills the list with the loaded scenes of the loop, bottom-most first, without allocating.</summary>
    public static void GetScenes(GameLoop loop, List<Scene> result)
    {
        result.Clear();
        var loaded = loop.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
        {
            var s = loaded[i];
            if (!s.IsLoaded)
            {
                continue;
            }

            // Insertion sort, stable: a scene goes after every scene of the same or a lower order.
            var at = result.Count;
            while (at > 0 && result[at - 1].Order > s.Order)
            {
                at--;
            }

            result.Insert(at, s);
        }
    }
}

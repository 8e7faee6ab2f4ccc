namespace VORN.Engine.Core;

/// <summary>The root objects that exist now: those of the active scene and those kept across scene loads.</summary>
internal static class World
{
    private static readonly List<SceneObject> RootList = new();

    public static IReadOnlyList<SceneObject> Roots => RootList;

    public static void AddRoot(SceneObject o)
    {
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    public static void RemoveRoot(SceneObject o) => RootList.Remove(o);

    /// <summary>Every live object, depth first, parents before children.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            IReadOnlyList<Transform> children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Forgets every object and marks it gone, without its callbacks: a singleton cached in a static from before the
    /// reset must find itself dead, not live on outside the world where nothing updates it.
    /// </summary>
    public static void Reset()
    {
        foreach (SceneObject o in AllObjects().ToList()) o.MarkGone();
        RootList.Clear();
    }
}

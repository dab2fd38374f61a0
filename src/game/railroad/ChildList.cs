using Whistlestop.Engine;

namespace Game;

/// <summary>Identity by hierarchy order: the direct children of a parent that carry a given component, in order.</summary>
internal static class ChildList
{
    public static T[] Of<T>(Transform parent) where T : Component
    {
        var found = new List<T>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var item = parent.GetChild(i).GameObject.GetComponent<T>();
            if (item != null) found.Add(item);
        }
        return found.ToArray();
    }
}

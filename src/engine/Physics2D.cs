using System.Numerics;

namespace Whistlestop.Engine;

public static class Physics2D
{
    /// <summary>
    /// Every enabled collider on an active object that contains the point. The results list is cleared and reused
    /// by the caller, so a query allocates nothing once it has grown.
    /// </summary>
    public static void OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        var all = World.Current.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.ContainsWorldPoint(point)) results.Add(c);
        }
    }
}

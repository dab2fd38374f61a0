namespace Whistlestop.Engine;

/// <summary>
/// A template object: a recipe that builds a fresh copy. The copy is assembled in one batch, so its set-ups run
/// only after the whole copy exists and the caller's parent is in place.
/// </summary>
public sealed class Prefab<T>(string name, Func<T> build) where T : Component
{
    public string Name { get; } = name;

    public T Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        using (World.Current.Batch())
        {
            var copy = build();
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
            return copy;
        }
    }

    /// <summary>Builds the copy and lets the caller set fields on it before its set-up runs.</summary>
    public T Instantiate(Transform? parent, Action<T> configure)
    {
        using (World.Current.Batch())
        {
            var copy = build();
            if (parent != null) copy.Transform.SetParent(parent, false);
            configure(copy);
            return copy;
        }
    }
}

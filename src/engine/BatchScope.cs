/*
 * Ends the held world's batch on disposal; a default value holds none and throws.
 */
namespace Whistlestop.Engine;

public readonly struct BatchScope : IDisposable
{
    private readonly World world;

    internal BatchScope(World world) => this.world = world;

    public void Dispose() => world.EndBatch();
}

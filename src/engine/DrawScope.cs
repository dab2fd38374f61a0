/*
 * Calls the world's EndDrawing on disposal, so a using block closes drawing.
 */
namespace Whistlestop.Engine;

public readonly struct DrawScope : IDisposable
{
    private readonly World world;

    internal DrawScope(World world) => this.world = world;

    public void Dispose() => world.EndDrawing();
}

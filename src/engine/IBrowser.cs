/*
 * Opens an address, or only remembers it in headless runs.
 */
namespace Whistlestop.Engine;

public interface IBrowser
{
    bool Open(Uri address);
}

using Whistlestop.GameTests.Editor;

namespace Whistlestop.GameTests;

/// <summary>
/// The test assembly run as a program, for tests that need a process of their own to kill: the test runner loads
/// the assembly and never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [SaveLoop.Command, var folder] => SaveLoop.Run(folder),
        _ => 2,
    };
}

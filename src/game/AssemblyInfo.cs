using System.Runtime.CompilerServices;

// The train's run state is read by the tests that drive it frame by frame, and by the benchmark.
[assembly: InternalsVisibleTo("Whistlestop.Game.Tests")]
[assembly: InternalsVisibleTo("Whistlestop.Bench")]
[assembly: InternalsVisibleTo("Whistlestop.Soak")]

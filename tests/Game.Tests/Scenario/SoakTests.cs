/*
 * Plays the game with random presses for four minutes per seed and requires a clean run without
 * warnings that started at least one level.
 */
using Whistlestop.Soak;

namespace Whistlestop.GameTests.Scenario;

public class SoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_few_minutes_of_random_presses_over_the_levels_throw_nothing_log_no_error_and_never_strand_the_train(int seed)
    {
        var output = new StringWriter();

        var result = SoakRun.Run(minutes: 4, seed, stuckLimitSeconds: 20, output);

        Assert.True(result.Clean, output.ToString());
        Assert.Equal(0, result.WarningLines);
        Assert.True(result.LevelsStarted >= 1, output.ToString());
    }
}

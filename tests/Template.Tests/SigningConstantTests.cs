/*
 * Tests where SigningConstant.Read takes its number from: the environment variable if it parses,
 * otherwise a value the installation makes and keeps in its protected store. The variable is
 * cleared before each test and restored afterwards, and each test has its own host.
 */
using System.Text;
using Brimvale.Data;
using Whistlestop.Engine;

namespace Whistlestop.Template.Tests;

/// <summary>
/// Environment variables belong to the whole process, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public class SigningConstantTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the value from before it
    /// is cleared.
    /// </summary>
    private readonly string? before = Environment.GetEnvironmentVariable(SigningConstant.Variable);

    public SigningConstantTests() => Environment.SetEnvironmentVariable(SigningConstant.Variable, null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SigningConstant.Variable, before);
        host.Dispose();
    }

    /// <summary>
    /// Values above int.MaxValue are read as unsigned and keep their bits: 2147483648 is 2^31 and
    /// becomes int.MinValue, 4294967295 is 2^32 - 1 and becomes -1. Surrounding spaces are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-1", -1)]
    [InlineData(" 2147483647 ", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483648", int.MinValue)]
    [InlineData("4294967295", -1)]
    public void The_environment_gives_the_constant_as_a_signed_or_unsigned_32_bit_number(string text, int value)
    {
        Environment.SetEnvironmentVariable(SigningConstant.Variable, text);

        Assert.Equal(value, SigningConstant.Read());
        // A number from the environment is used but not stored.
        Assert.False(new ProtectedStore(host.DataFolder).Has(SigningConstant.StoreKey));
    }

    [Fact]
    public void Without_the_environment_an_installation_makes_its_own_once_and_keeps_it_sealed()
    {
        int first = SigningConstant.Read();

        Assert.Equal(first, SigningConstant.Read());
        var text = first.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(text, new ProtectedStore(host.DataFolder).Get(SigningConstant.StoreKey));
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// The first value is 2^32, one more than 32 bits can hold; the others are not decimal numbers.
    /// </summary>
    [Theory]
    [InlineData("4294967296")]
    [InlineData("0x1F")]
    [InlineData("twelve")]
    public void A_broken_environment_value_is_an_error_that_does_not_show_it_and_the_installations_own_is_used(string text)
    {
        int own = SigningConstant.Read();
        Environment.SetEnvironmentVariable(SigningConstant.Variable, text);

        Assert.Equal(own, SigningConstant.Read());
        var error = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SigningConstant.Variable, error.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(text, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Where_nothing_can_be_kept_one_run_still_has_one_value()
    {
        File.WriteAllText(Path.Combine(host.DataFolder, "keys"), "");

        // With nothing saved, the second read can only match if the run remembers the first value.
        Assert.Equal(SigningConstant.Read(), SigningConstant.Read());
    }
}

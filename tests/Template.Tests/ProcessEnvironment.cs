namespace Whistlestop.Template.Tests;

/// <summary>
/// Tests that change the process's environment (the signing constant's variable, the time zone) run alone: every
/// other test runs in parallel, each in its own world, but the environment is the one thing all of them share.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "Process environment";
}

namespace Keyfall.Engine.Tests;

/// <summary>Tests that change the process's environment variables run one at a time, after the parallel ones, so no
/// other test reads a variable while it is changed.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}

using Xunit;

namespace Ragbox.Tests;

/// <summary>
/// Tests that race a real-time deadline run one at a time, with nothing beside them: those that drive local servers
/// and child processes, those that wait on work handed to the thread pool, and those that fill the pool with a whole
/// library's drawing. A machine crowded by parallel games would make them miss deadlines that mean something.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}

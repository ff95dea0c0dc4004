using Xunit;

namespace Ragbox.Tests;

/// <summary>
/// Tests that run one at a time after the rest, with nothing beside them: for a test whose real-time deadline means
/// something and cannot be made a mere bound against a hang, or that needs the whole machine. Servers, child
/// processes and work on the pool do not by themselves belong here: give their waits room instead.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}

namespace Quorlen.Server.Tests.Cluster;

/// <summary>
/// Tests of real cluster processes run alone: they time joins, hellos and reports between processes, and the
/// suite's heavier rooms on the same cores would make a player seated late look like one that must move.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterProcesses
{
    public const string Name = "cluster processes";
}

namespace MindMint.Engine.Tests;

/// <summary>
/// Tests that start processes (mount, chattr) or fill a disk run alone, after the others: a process being started holds
/// copies of this process's open files until it runs its program, so a disk filled by one test would not give its space
/// back at once when the filler is deleted, nor would a lock let go be free at once.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartsProcesses
{
    public const string Name = "tests that start processes or fill a disk";
}

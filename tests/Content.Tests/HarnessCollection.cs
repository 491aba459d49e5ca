namespace MindMint.Content.Tests;

/// <summary>Tests that run scenes on the engine's harness share process-wide state (the current tree, the settings, the
/// ads, the bus), so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class HarnessCollection
{
    public const string Name = "harness";
}

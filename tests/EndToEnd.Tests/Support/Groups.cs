namespace MindMint.EndToEnd.Tests.Support;

// The classes that run the game binary are split into four groups that run side by side; the classes of one group run
// one after another. Every game already gets an X display (its own Xvfb), a data folder, a port and, where sound is
// recorded, a sound server of its own, so the groups share nothing a test looks at. What they share is the machine:
// xunit.runner.json lets half as many tests run at once as there are cores (a game draws on about two), so a small
// machine runs fewer groups at a time instead of starving them all. docs/ARCHITECTURE.md says which group a new class
// joins; the groups are kept near the same length (wall time) so that none is the long pole.

/// <summary>Rounds and play: a class that starts the game in its own session and needs nothing more goes here.</summary>
[CollectionDefinition(Name)]
public sealed class GameBinaryCollection
{
    public const string Name = "Game binary";
}

/// <summary>What the screens show and how they behave on a desktop: labels read in the frame, the games screen, the
/// window and its options.</summary>
[CollectionDefinition(Name)]
public sealed class ScreensCollection
{
    public const string Name = "Game binary: screens";
}

/// <summary>Whole visits of the game in each language, every screen's pixels compared, the ads.</summary>
[CollectionDefinition(Name)]
public sealed class VisitsCollection
{
    public const string Name = "Game binary: visits";
}

/// <summary>Classes that use something scarce or are sensitive to timing, one at a time: recorded sound, filled disks,
/// kills, mount namespaces, the release archive, taps inside one frame, a countdown that must stand still.</summary>
[CollectionDefinition(Name)]
public sealed class OneAtATimeCollection
{
    public const string Name = "Game binary: one at a time";
}

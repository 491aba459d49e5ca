namespace MindMint.Reliability.Tests;

/// <summary>How long the runs go: short in the everyday suite, the full length with MINDMINT_RELIABILITY=full.</summary>
public static class Scale
{
    public static bool Full => Environment.GetEnvironmentVariable("MINDMINT_RELIABILITY") == "full";

    public static float SoakSecondsPerGame => Full ? 3600f : 180f;
    public static int MonkeyEvents => Full ? 100_000 : 10_000;

    /// <summary>Prints a run's figures where both the test log and a console run show them.</summary>
    public static void Report(ITestOutputHelper output, object figures)
    {
        output.WriteLine(figures.ToString());
        Console.WriteLine(figures.ToString());
    }
}

namespace MindMint.Engine.Core;

/// <summary>Writes log lines to the console; a console that cannot take them loses them quietly.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        try { Console.Error.WriteLine(line.ToString()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }
}

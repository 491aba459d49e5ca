namespace MindMint.Services;

/// <summary>Named events for the analytics service.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

namespace MindMint.Services.Ads;

/// <summary>Named events for the analytics service.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

namespace Stillshot.Platform;

/// <summary>Where the analytics stand-ins write their JSON lines (placeholder until the services land).</summary>
public sealed class AnalyticsSink
{
    public string? DataDir { get; }
    public AnalyticsSink(string? dataDir) { DataDir = dataDir; }
}

using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Host;

/// <summary>A debug log that keeps its lines, for the services tested without an engine.</summary>
internal sealed class LogLines : IDebugLog
{
    public readonly List<string> All = new();
    public readonly List<string> Errors = new();
    public void Log(string text) => All.Add(text);

    public void LogError(string text)
    {
        All.Add(text);
        Errors.Add(text);
    }
}

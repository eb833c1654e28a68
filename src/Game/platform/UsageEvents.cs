/*
 * Appends each usage event to one log file as a line of JSON, turning I/O and access failures into
 * logged warnings so the caller carries on without that event.
 */
using System.Text.Json;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Where usage events go ("Bowling" / "GameStart" / "Single").</summary>
public interface IUsageEvents
{
    void LogEvent(string category, string action, string label, long value);
}

/// <summary>Appends usage events as JSON lines to a log file in the data folder.</summary>
public sealed class FileUsageEvents : IUsageEvents
{
    private readonly string path;
    private readonly object gate = new();

    public FileUsageEvents(string dataDirectory) => path = Path.Combine(dataDirectory, "usage-events.log");

    public string FilePath => path;

    public void LogEvent(string category, string action, string label, long value)
    {
        // Stamped before the lock is taken, so lines from competing threads can land slightly out
        // of time order.
        var line = JsonSerializer.Serialize(new { time = DateTimeOffset.UtcNow, category, action, label, value });
        try
        {
            lock (gate)
            {
                // Does nothing when the folder exists; repeating it per event restores a folder
                // deleted mid-run.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n");
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Usage event {category}/{action}/{label} not written: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            // Needs its own catch because UnauthorizedAccessException does not derive from
            // IOException.
            Log.Warning($"Usage event {category}/{action}/{label} not written: {e.Message}");
        }
    }
}

using System.Text.Json;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Desktop.Platform;

/// <summary>
/// Analytics that stay on the machine: each custom event is one JSON line (local time and name) appended
/// to <see cref="FileName"/> in the data folder. A file that cannot be written is logged once; play goes on.
/// </summary>
public sealed class LocalAnalytics(string dataFolder) : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    private bool warned;

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public void CustomEvent(string name)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = name,
        });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Error($"Analytics: cannot write {FilePath} ({ex.Message}); events are not kept");
            warned = true;
        }
    }
}

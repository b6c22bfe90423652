using System.Text.Json;
using Roomlock.Engine;
using Roomlock.Game;

namespace Roomlock.Desktop.Platform;

/// <summary>
/// Analytics that stay on the machine: each custom event is one JSON line (local time, name and the
/// event's own values) appended to <see cref="FileName"/> in the data folder. The game sends events only
/// with the player's consent. A file that cannot be written is logged once; play goes on.
/// </summary>
public sealed class LocalAnalytics(string dataFolder, Log log) : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    private bool warned;

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public void CustomEvent(string name) => CustomEvent(name, new Dictionary<string, string>());

    public void CustomEvent(string name, IReadOnlyDictionary<string, string> data)
    {
        var fields = new Dictionary<string, string>
        {
            ["time"] = DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = name,
        };
        foreach (var (k, v) in data)
            if (k is not ("time" or "event")) fields[k] = v;
        var line = JsonSerializer.Serialize(fields);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warned) log.Error($"Analytics: cannot write {FilePath} ({ex.Message}); events are not kept");
            warned = true;
        }
    }
}

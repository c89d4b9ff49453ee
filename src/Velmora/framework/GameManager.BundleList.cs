namespace Velmora;

/// <summary>The bundle list file parse: entry lines "name=value", groups chosen by the words in the value.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Entry name to recorded value, in first-occurrence order (a later duplicate replaces the value).
    /// With <paramref name="forNewVersion"/> only the start-up group, else every entry.
    /// </summary>
    public static OrderedDictionary<string, string> LoadFilesMap(string content, bool forNewVersion)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, rawValue) in Entries(content))
        {
            string trimmed = rawValue.Trim();
            string[] parts = trimmed.Split(',');
            string recorded;
            bool startUp;
            if (parts.Length == 2)
            {
                recorded = parts[0].Trim();
                startUp = true;
            }
            else
            {
                recorded = trimmed;
                startUp = !(rawValue.Contains("extend", StringComparison.Ordinal) && !rawValue.Contains("base", StringComparison.Ordinal));
            }
            if (forNewVersion && !startUp) continue;
            map[name] = recorded;
        }
        return map;
    }

    /// <summary>The extend group: every entry whose value contains "extend", with its whole trimmed value.</summary>
    public static OrderedDictionary<string, string> LoadExtendFilesMap(string content)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, rawValue) in Entries(content))
        {
            if (rawValue.Contains("extend", StringComparison.Ordinal)) map[name] = rawValue.Trim();
        }
        return map;
    }

    /// <summary>True when the list holds header-prefixed bundles.</summary>
    public static bool IsAssetBundleEncrypted(string content) =>
        content is not null && content.Contains("[Encryption]", StringComparison.Ordinal);

    /// <summary>Lines cut at LF that hold exactly one "=": the name verbatim and the untrimmed value.</summary>
    private static IEnumerable<(string Name, string Value)> Entries(string? content)
    {
        if (string.IsNullOrEmpty(content)) yield break;
        foreach (string line in content.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq < 0 || line.IndexOf('=', eq + 1) >= 0) continue;
            yield return (line[..eq], line[(eq + 1)..]);
        }
    }
}

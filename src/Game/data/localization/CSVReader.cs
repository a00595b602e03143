/*
 * Turns semicolon-separated text into one dictionary per data line, keyed by the names in the
 * header line; the first column is kept raw, while later ones lose their enclosing quotes and
 * their backslashes.
 */
using System.Text.RegularExpressions;

namespace Oru.Common;

/// <summary>Reads semicolon-separated tables whose later columns are quoted.</summary>
public static partial class CSVReader
{
    /// <summary>
    /// The two-character breaks stand first, so \r\n ends one line, not two.
    /// </summary>
    [GeneratedRegex("\r\n|\n\r|\n|\r")]
    private static partial Regex LineBreak();

    // A separator counts when a quoted stretch still follows it on the line.
    [GeneratedRegex(";(?=.*\".*\")")]
    private static partial Regex Separator();

    public static List<Dictionary<string, string>> Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<Dictionary<string, string>>();
        string[] lines = LineBreak().Split(text);
        if (lines.Length <= 1) return rows;
        string[] header = lines[0].Split(';');
        for (int i = 1; i < lines.Length; i++)
        {
            // k;"a;b" splits into k and "a;b": only one quote follows the second semicolon, so it
            // stays text.
            string[] values = Separator().Split(lines[i]);
            if (values.Length == 0 || values[0].Length == 0) continue;
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            // A short line leaves its missing columns out of the row; cells beyond the header are
            // dropped.
            for (int k = 0; k < header.Length && k < values.Length; k++)
            {
                string v = values[k];
                if (k > 0) v = (v.Length >= 2 ? v[1..^1] : "").Replace("\\", "", StringComparison.Ordinal);
                row[header[k]] = v;
            }
            rows.Add(row);
        }
        return rows;
    }
}

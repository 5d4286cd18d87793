using System.Globalization;
using System.Text;
using Wallmate.Engine.Storage;
using Wallmate.Host.Texts;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The language table the scene side reads its own words from (the clock's date, the charging captions), written
/// by the host from its own texts, as a phone's host leaves its files for the scene side: one row per word with
/// its Chinese and its English, under the scene side's configuration folder. Which of them is shown is the
/// application's language.
/// </summary>
public static class LanuageTable
{
    private const string Header = "id,中文,英文,中文大小,英文大小";

    /// <summary>The table's text: a header line, then one line per row, LF-terminated.</summary>
    public static string Text()
    {
        HostTexts chinese = HostTexts.For("zh");
        HostTexts english = HostTexts.For("en");
        var text = new StringBuilder(Header).Append('\n');
        foreach ((int id, string key) in Rows())
        {
            string cn = chinese[key];
            string en = english[key];

            // A cell is cut at every comma; a text with one would shift the row's cells.
            if (cn.Contains(',', StringComparison.Ordinal) || en.Contains(',', StringComparison.Ordinal))
            {
                Log.Error($"host: the text {key} holds a comma and cannot go into the language table; the scene keeps its own");
                continue;
            }

            // Sizes of 0: each text at the size its scene gives it.
            text.Append(id.ToString(CultureInfo.InvariantCulture)).Append(',').Append(cn).Append(',').Append(en).Append(",0,0\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes the table under <paramref name="dataFolder"/>'s configuration folder (atomically, only when it
    /// changed); false, logged, where it cannot be written: the scene then shows its own Chinese words.
    /// </summary>
    public static bool Write(string dataFolder)
    {
        string path = Path.Combine(dataFolder, "Config", LanuageRows.TablePath);
        string text = Text();
        try
        {
            if (StoredFile.Read(path, StoredFileBounds.ConfigText) is { IsRead: true } old && old.Text == text)
            {
                return true;
            }

            StoredFile.CreateFolder(Path.GetDirectoryName(path)!);
            Wallmate.Engine.Storage.AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: cannot write the language table {path}: {e.Message}");
            return false;
        }
    }

    private static IEnumerable<(int Id, string Key)> Rows()
    {
        yield return (LanuageRows.Date, "Words.Date");
        for (int month = 1; month <= 12; month++)
        {
            yield return (LanuageRows.FirstMonth + month - 1, "Words.Month." + month.ToString(CultureInfo.InvariantCulture));
        }

        for (int day = 0; day < 7; day++)
        {
            yield return (LanuageRows.FirstWeekday + day, "Words.Weekday." + day.ToString(CultureInfo.InvariantCulture));
        }

        yield return (LanuageRows.ChargePlugged, "Words.Charge.plugged");
        yield return (LanuageRows.Charging, "Words.Charge.charging");
        yield return (LanuageRows.ChargeFull, "Words.Charge.full");
    }
}

/*
 * Loads the background table through CsvTable and turns each row into a typed record.
 */
using System.Globalization;

namespace Wallmate.Tools.AssetForge.Tables;

/// <summary>One background the user can pick: its picture's name and its caption.</summary>
internal sealed record BackgroundRow(int Id, string ResName, string Text)
{
    public static IReadOnlyList<BackgroundRow> ReadAll(string assetsDir)
    {
        string path = Path.Combine(assetsDir, "BundleRes", "Config", "Config_Background.csv");
        CsvTable table = CsvTable.Read(path);
        // ToList runs the conversion here, so a bad id, a refused name or a missing column fails
        // inside ReadAll and not at a later enumeration.
        return table.Rows.Select(r => new BackgroundRow(
            int.Parse(table.Cell(r, "id"), CultureInfo.InvariantCulture),
            AssetNames.Checked(table.Cell(r, "resName")),
            table.Cell(r, "des"))).ToList();
    }
}

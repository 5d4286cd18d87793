using System.Globalization;

namespace Wallmate.Tools.AssetForge.Tables;

/// <summary>One voice line: the file it is played from, how long it must last and what it says.</summary>
internal sealed record SoundRow(int Id, string ResName, double Length, string Text)
{
    public static IReadOnlyList<SoundRow> ReadAll(string assetsDir)
    {
        string path = Path.Combine(assetsDir, "BundleRes", "Config", "Config_Player_Sound.csv");
        CsvTable table = CsvTable.Read(path);
        return table.Rows.Select(r => new SoundRow(
            int.Parse(table.Cell(r, "id"), CultureInfo.InvariantCulture),
            AssetNames.Checked(table.Cell(r, "resName")),
            double.Parse(table.Cell(r, "length"), CultureInfo.InvariantCulture),
            table.Cell(r, "des"))).ToList();
    }
}

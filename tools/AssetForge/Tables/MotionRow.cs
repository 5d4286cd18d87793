using System.Globalization;

namespace Wallmate.Tools.AssetForge.Tables;

/// <summary>One motion the character can play: its clip's name, its length in seconds and what it shows.</summary>
internal sealed record MotionRow(int Id, string ResName, double Length, string Text)
{
    public static IReadOnlyList<MotionRow> ReadAll(string assetsDir)
    {
        string path = Path.Combine(assetsDir, "BundleRes", "Config", "Config_Player_Motion.csv");
        CsvTable table = CsvTable.Read(path);
        return table.Rows.Select(r => new MotionRow(
            int.Parse(table.Cell(r, "id"), CultureInfo.InvariantCulture),
            AssetNames.Checked(table.Cell(r, "resName")),
            double.Parse(table.Cell(r, "length"), CultureInfo.InvariantCulture),
            table.Cell(r, "des"))).ToList();
    }
}

namespace Wallmate.Protocol;

/// <summary>
/// The rows of the language table (<c>ConfigLanuage</c>) that hold the scene side's own words, by id, and the
/// table's place under the configuration folder. A row's Chinese cell is the scene's original text; a text
/// holds no comma, since the table's cells are split at every one. The built-in host writes the table the scene
/// side reads, so both take the rows from here.
/// </summary>
public static class LanuageRows
{
    public const string TablePath = "0_Language/config_language.csv";

    /// <summary>The clock's date: {0} the month's name, {1} the day of the month, {2} the weekday's name.</summary>
    public const int Date = 100;

    /// <summary>January's name; the other months follow it (101 to 112).</summary>
    public const int FirstMonth = 101;

    /// <summary>Sunday's name; the other weekdays follow it (120 to 126).</summary>
    public const int FirstWeekday = 120;

    /// <summary>The charging captions: plugged in, charging, full.</summary>
    public const int ChargePlugged = 130;

    public const int Charging = 131;

    public const int ChargeFull = 132;
}

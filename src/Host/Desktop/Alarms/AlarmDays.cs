using System.Globalization;

namespace Wallmate.Host.Desktop;

/// <summary>The days of an alarm, as "mon" to "sun", and the command line's way to write them.</summary>
public static class AlarmDays
{
    /// <summary>The day names, Sunday first as <see cref="DayOfWeek"/> counts them.</summary>
    public static readonly string[] Names = ["sun", "mon", "tue", "wed", "thu", "fri", "sat"];

    public static string Name(DayOfWeek day) => Names[(int)day];

    public static DayOfWeek Day(string name) => (DayOfWeek)Array.IndexOf(Names, name);

    /// <summary>
    /// Reads "HH:MM[,DAYS]": DAYS is "daily", "weekdays", "weekends", or days and ranges joined by "+"
    /// ("mon+wed+fri", "mon-fri", "sat+sun"); none means once. Null with <paramref name="problem"/> set when it is not that.
    /// </summary>
    public static (string Time, List<string> Days)? Parse(string text, out string? problem)
    {
        problem = null;
        string[] parts = text.Split(',', 2);
        if (!TimeOnly.TryParseExact(parts[0].Trim(), ["H:mm", "HH:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None, out TimeOnly time))
        {
            problem = $"\"{parts[0]}\" is not a time of day (HH:MM)";
            return null;
        }

        var days = new SortedSet<int>();
        if (parts.Length == 2)
        {
            foreach (string token in parts[1].Trim().ToLowerInvariant().Split('+'))
            {
                switch (token)
                {
                    case "daily":
                        days.UnionWith(Enumerable.Range(0, 7));
                        continue;
                    case "weekdays":
                        days.UnionWith(Enumerable.Range(1, 5));
                        continue;
                    case "weekends":
                        days.UnionWith([0, 6]);
                        continue;
                }

                string[] range = token.Split('-');
                int from = Array.IndexOf(Names, range[0]);
                int to = range.Length == 2 ? Array.IndexOf(Names, range[1]) : from;
                if (range.Length > 2 || from < 0 || to < 0)
                {
                    problem = $"\"{token}\" is not a day (mon to sun), a range such as mon-fri, daily, weekdays or weekends";
                    return null;
                }

                for (int d = from; ; d = (d + 1) % 7)
                {
                    days.Add(d);
                    if (d == to)
                    {
                        break;
                    }
                }
            }
        }

        return (time.ToString("HH:mm", CultureInfo.InvariantCulture), [.. days.Select(d => Names[d])]);
    }
}

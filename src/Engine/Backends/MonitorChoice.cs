namespace Wallmate.Engine.Backends;

/// <summary>Which of the server's monitors the desktop wallpaper covers.</summary>
public static class MonitorChoice
{
    public const string Primary = "primary";

    /// <summary>
    /// The monitor named <paramref name="wanted"/> ("primary" for the primary one); while it is not there, the one
    /// shown last (<paramref name="current"/>), then the primary one, then the first. Null when there is none.
    /// </summary>
    public static MonitorArea? Pick(IReadOnlyList<MonitorArea> monitors, string? wanted, string? current)
    {
        if (monitors.Count == 0)
        {
            return null;
        }

        int primary = Math.Max(0, IndexOf(monitors, m => m.Primary));
        if (wanted == Primary)
        {
            return monitors[primary];
        }

        foreach (string? name in new[] { wanted, current })
        {
            int named = name is null ? -1 : IndexOf(monitors, m => m.Name == name);
            if (named >= 0)
            {
                return monitors[named];
            }
        }

        return monitors[primary];
    }

    private static int IndexOf(IReadOnlyList<MonitorArea> monitors, Func<MonitorArea, bool> match)
    {
        for (int i = 0; i < monitors.Count; i++)
        {
            if (match(monitors[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The monitor holding the point, or the one nearest to it.</summary>
    public static MonitorArea? At(IReadOnlyList<MonitorArea> monitors, int x, int y)
    {
        MonitorArea? best = null;
        long bestDistance = long.MaxValue;
        foreach (MonitorArea m in monitors)
        {
            long dx = x < m.X ? m.X - x : x >= m.X + m.Width ? x - (m.X + m.Width - 1) : 0;
            long dy = y < m.Y ? m.Y - y : y >= m.Y + m.Height ? y - (m.Y + m.Height - 1) : 0;
            long distance = (dx * dx) + (dy * dy);
            if (distance < bestDistance)
            {
                best = m;
                bestDistance = distance;
            }
        }

        return best;
    }
}

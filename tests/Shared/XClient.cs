using System.Diagnostics;

namespace Wallmate.Testing;

/// <summary>
/// X clients (xdotool, xrandr, xprop, xwininfo) run against a display given by name, for every kind of test
/// display there is, and the look for a window by its title that the window tests all make.
/// </summary>
public static class XClient
{
    /// <summary>Runs <paramref name="tool"/> on <paramref name="display"/> to its end and returns what it printed.</summary>
    public static string Run(string? display, string tool, params string[] args)
    {
        using Process process = Start(display, tool, args);
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>Starts <paramref name="tool"/> on <paramref name="display"/> and returns at once; its standard output is left to read.</summary>
    public static Process Start(string? display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Process process = Process.Start(start)!;
        // Drained beside the output, so a chatty tool cannot fill one pipe while its other is read.
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    /// <summary>
    /// The id of the newest window titled exactly <paramref name="title"/> (visible ones only, when
    /// <paramref name="onlyVisible"/>), asked for again after each call of <paramref name="wait"/> (a frame of an
    /// engine on this thread, or a short sleep for another program's window) until it answers false; null then.
    /// </summary>
    public static string? FindWindow(string? display, string xdotool, string title, Func<bool> wait, bool onlyVisible = false)
    {
        string[] search = onlyVisible ? ["search", "--onlyvisible", "--name", $"^{title}$"] : ["search", "--name", $"^{title}$"];
        do
        {
            string found = Run(display, xdotool, search).Trim();
            if (found.Length > 0)
            {
                return found.Split('\n')[^1];
            }
        }
        while (wait());

        return null;
    }

    /// <summary>A <see cref="FindWindow"/> wait for another program's window: a sleep of <paramref name="pause"/> between the looks, for <paramref name="patience"/> in all.</summary>
    public static Func<bool> Sleeping(TimeSpan patience, TimeSpan pause)
    {
        var watch = Stopwatch.StartNew();
        return () =>
        {
            if (watch.Elapsed >= patience)
            {
                return false;
            }

            Thread.Sleep(pause);
            return true;
        };
    }
}

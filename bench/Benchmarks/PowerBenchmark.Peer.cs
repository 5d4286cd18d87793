using System.Globalization;

namespace Wallmate.Bench.Benchmarks;

/// <summary>The plain program's own pacing figure: the same kind of frame after a pause, with none of the program's code in the way.</summary>
internal sealed partial class PowerBenchmark
{
    private const string PeerCpuLine = "peer cpu per frame ";
    private static readonly TimeSpan PeerRun = TimeSpan.FromSeconds(9);

    /// <summary>
    /// The peer's CPU per frame at <paramref name="pace"/> frames a second over back to back, best of two runs each,
    /// on this process's cores and display; null (with a line) when it cannot be run.
    /// </summary>
    private static double? PeerCappedToUnpaced(int pace)
    {
        string peer = Path.Combine(AppContext.BaseDirectory, "Wallmate.Bench.Peer.dll");
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (!File.Exists(peer))
        {
            Console.WriteLine($"power: the plain program is missing ({peer}); its pacing figure is not measured");
            return null;
        }

        double capped = double.MaxValue, unpaced = double.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            unpaced = Math.Min(unpaced, PeerCpuPerFrame(peer, resources, 0) ?? double.NaN);
            capped = Math.Min(capped, PeerCpuPerFrame(peer, resources, pace) ?? double.NaN);
        }

        return double.IsNaN(capped) || double.IsNaN(unpaced) ? null : capped / unpaced;
    }

    private static double? PeerCpuPerFrame(string peer, string resources, int pace)
    {
        string seconds = PeerRun.TotalSeconds.ToString(CultureInfo.InvariantCulture);
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { peer, resources, seconds, pace.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        using System.Diagnostics.Process process = System.Diagnostics.Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double? cpu = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(PeerCpuLine, StringComparison.Ordinal))
            {
                cpu = double.Parse(line.AsSpan(PeerCpuLine.Length, line.IndexOf(" ms", PeerCpuLine.Length, StringComparison.Ordinal) - PeerCpuLine.Length), CultureInfo.InvariantCulture);
            }
        }

        process.WaitForExit();
        if (cpu is null)
        {
            Console.WriteLine($"power: the plain program at {pace} fps printed no CPU figure (exit {process.ExitCode})");
        }

        return cpu;
    }
}

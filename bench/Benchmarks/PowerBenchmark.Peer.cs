using System.Globalization;

namespace Wallmate.Bench.Benchmarks;

/// <summary>The plain program's own pacing figure: the same kind of frame after a pause, with none of the program's code in the way.</summary>
internal sealed partial class PowerBenchmark
{
    private const string PeerPacingLine = "peer capped to unpaced ";

    /// <summary>
    /// The peer's CPU per paced frame over its CPU per frame back to back, measured by the peer itself as this
    /// benchmark measures the program (PowerBenchmark.Pacing.cs), on this process's cores and display; null (with
    /// a line) when it cannot be run.
    /// </summary>
    private static double? PeerCappedToUnpaced()
    {
        string peer = Path.Combine(AppContext.BaseDirectory, "Wallmate.Bench.Peer.dll");
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (!File.Exists(peer))
        {
            Console.WriteLine($"power: the plain program is missing ({peer}); its pacing figure is not measured");
            return null;
        }

        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { peer, resources, "120", "pacing" })
        {
            info.ArgumentList.Add(arg);
        }

        using System.Diagnostics.Process process = System.Diagnostics.Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double? ratio = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(PeerPacingLine, StringComparison.Ordinal))
            {
                Console.WriteLine("power: " + line);
                ratio = double.Parse(line.AsSpan(PeerPacingLine.Length, line.IndexOf(' ', PeerPacingLine.Length) - PeerPacingLine.Length), CultureInfo.InvariantCulture);
            }
        }

        process.WaitForExit();
        if (ratio is null)
        {
            Console.WriteLine($"power: the plain program printed no pacing figure (exit {process.ExitCode})");
        }

        return ratio;
    }
}

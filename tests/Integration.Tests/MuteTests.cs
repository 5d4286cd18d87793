/*
 * Starts the real program on a data folder prepared with muted settings and a snoozed alarm about
 * to ring, then reads its log to see how each sound started. The settings and alarm files must be
 * on disk before the start, and the log must show the voice line before the program is stopped, or
 * later sounds would be missing from the text the checks use.
 */
using System.Diagnostics;
using System.Globalization;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The program muted from its kept settings: every sound it starts is silent, the alarm's too.</summary>
public sealed class MuteTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-mute-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Muted_the_music_the_voice_line_and_the_alarm_all_start_silent()
    {
        string host = Path.Combine(data, "host");
        Directory.CreateDirectory(host);
        File.WriteAllText(Path.Combine(host, "host-settings.json"), "{\"version\":1,\"muted\":true,\"musicVolume\":0.5}");
        // The snooze falls due four seconds from now, so the alarm rings soon after the start.
        // Alarm 1 itself is off, which leaves the snooze as the reason it rings.
        DateTime due = DateTime.Now + TimeSpan.FromSeconds(4);
        File.WriteAllText(Path.Combine(host, "alarms.json"), $$"""
            {
              "alarms": [ { "id": 1, "time": "07:00", "days": [], "label": "", "on": false } ],
              "snoozed": { "alarm": 1, "due": "{{due.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture)}}" }
            }
            """);

        AppProcess.Running app = AppProcess.Start(["--headless", "--no-update", "--scene", "gamespace", "--data-dir", data], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
        });
        string log = WaitForLog("host audio: Voice ");
        AppRun run = app.Stop();

        Assert.True(run.ExitCode == 0, run.ToString());
        string[] started = [.. log.Split('\n').Where(l => l.Contains("host audio: ", StringComparison.Ordinal) && l.Contains(" starts at volume ", StringComparison.Ordinal))];
        Assert.Contains(started, l => l.Contains("host audio: Music 'bgm' starts at volume 0.5, muted", StringComparison.Ordinal));
        Assert.Contains(started, l => l.Contains("host audio: Alarm 'bgm' starts at volume 1, muted", StringComparison.Ordinal));
        Assert.Contains(started, l => l.Contains("host audio: Voice ", StringComparison.Ordinal));
        // Assert.All passes on an empty list, so the three checks above are what prove that music,
        // alarm and voice are in it.
        Assert.All(started, l => Assert.EndsWith(", muted", l.TrimEnd(), StringComparison.Ordinal));
    }

    // The log file keeps every line, whatever the console shows; the alarm's greeting is the last sound to start.
    private string WaitForLog(string part)
    {
        var watch = Stopwatch.StartNew();
        string path = Path.Combine(data, "wallmate.log");
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(path))
            {
                // The program still has the log open for writing, so the reader must share both
                // writing and deletion. Each round reopens the file and reads it from the start.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                string text = new StreamReader(stream).ReadToEnd();
                if (text.Contains(part, StringComparison.Ordinal))
                {
                    return text;
                }
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"no '{part}' in the log");
    }
}

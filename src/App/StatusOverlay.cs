using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Input;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>
/// Shows what the program is doing when asked (the L key shows and hides it): a title, the debug keys and
/// the latest log lines. Hidden at start, so the picture is the scene's own; the lines always go to the log
/// file and the console. Drawn <see cref="Screen.UiScale"/> times as large as at 96 dpi.
/// </summary>
internal sealed class StatusOverlay : Component
{
    private const int Lines = 14;
    private readonly RecentLines recent = new(Lines);
    private IDisposable? subscription;

    protected override void OnCreated() => subscription = Log.AddSink(recent);

    protected override void OnDestroyed() => subscription?.Dispose();

    /// <summary>Whether the lines are drawn over the picture.</summary>
    public bool Shown { get; set; }

    /// <summary>Whether the development keys are live (--debug-keys); the title line names them only then.</summary>
    public bool DebugKeys { get; set; }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(KeyCode.L))
        {
            Shown = !Shown;
        }
    }

    protected override void OnImmediatePass(ImmediatePass pass)
    {
        if (!Shown)
        {
            return;
        }

        float s = Runtime.Screen.UiScale;
        pass.Label(16 * s, 16 * s, "Wallmate", 28f * s, new Color32(255, 214, 102));
        string keys = DebugKeys
            ? "Keys S Q W E R T Y send the sample host messages, S also saves img.png; L hides these lines, F shows the frame rate"
            : "Tab or a right-click opens the panel; L hides these lines, F shows the frame rate";
        pass.Label(16 * s, 52 * s, keys, 16f * s, new Color32(200, 200, 210));
        float y = 88 * s;
        foreach (LogEntry entry in recent.Snapshot())
        {
            Color32 color = entry.Level switch
            {
                LogLevel.Error => new Color32(255, 120, 120),
                LogLevel.Warning => new Color32(255, 210, 110),
                _ => new Color32(230, 230, 230),
            };
            string text = entry.Message.Length > 90 ? entry.Message[..90] + "…" : entry.Message;
            pass.Label(16 * s, y, text, 14f * s, color);
            y += 20 * s;
        }
    }

    private sealed class RecentLines(int capacity) : ILogSink
    {
        private readonly Lock gate = new();
        private readonly Queue<LogEntry> lines = new();

        public void Write(in LogEntry entry)
        {
            lock (gate)
            {
                lines.Enqueue(entry);
                while (lines.Count > capacity)
                {
                    lines.Dequeue();
                }
            }
        }

        public LogEntry[] Snapshot()
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }
}

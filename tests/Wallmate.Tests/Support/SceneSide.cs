using Wallmate.Engine.Headless;

namespace Wallmate.Tests.Support;

/// <summary>
/// A headless engine with the scene side's singletons made fresh, a loopback host attached (unless asked not
/// to) and the log captured: the engine's own lines and those of the work it hands to other threads, not
/// those of the tests beside it. The singletons and the host go with the engine.
/// </summary>
internal sealed class SceneSide : IDisposable
{
    private readonly IDisposable logSubscription;

    /// <param name="app">Makes the application's folders and platform from the test's temporary folder; the desktop layout by default.</param>
    /// <param name="preferencesFile">The stored preferences; a file in the test's folder by default.</param>
    /// <param name="frameStep">Seconds per frame; 1/60 by default.</param>
    /// <param name="calendar">The calendar clock; the system's by default.</param>
    public SceneSide(bool withHost = true, bool withBus = true, bool withMessages = true, Func<string, AppInfo>? app = null, string? preferencesFile = null, double? frameStep = null, TimeProvider? calendar = null)
    {
        Log = new MemoryLogSink();
        logSubscription = Wallmate.Engine.Logging.Log.AddScopedSink(Log);
        Folder = Directory.CreateTempSubdirectory("wallmate-scene-").FullName;
        Backend = new HeadlessBackend(1080, 1920, frameStep is { } step ? new Wallmate.Engine.Backends.FixedStepClock(step) : null);
        Runtime = new EngineRuntime(Backend, new EngineOptions
        {
            App = app?.Invoke(Folder) ?? AppInfo.UnderFolder(Folder),
            PreferencesFile = preferencesFile ?? Path.Combine(Folder, "preferences.json"),
            Calendar = calendar,
        });
        AppConfig.Init();
        if (withHost)
        {
            Host = LoopbackHost.Attach();
        }

        if (withBus)
        {
            _ = GameEvent.Ins;
        }

        if (withMessages)
        {
            _ = AndroidMessageManager.Instance;
        }
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public LoopbackHost? Host { get; }

    public MemoryLogSink Log { get; }

    public void Step(int frames = 1) => Runtime.Step(frames);

    /// <summary>Steps frames until <paramref name="done"/> holds, for work that finishes on a worker; false after ten seconds.</summary>
    public bool StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            Runtime.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Writes a built-in resource file (path relative to the resources folder, with its extension).</summary>
    public string WriteResource(string relativePath, string text)
    {
        string file = Path.Combine(Runtime.App.ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>The program's own assets as built-in resources (copied beside the tests at build time).</summary>
    public static AppInfo WithShippedAssets(string folder) =>
        new(folder + "/Data", folder + "/PersistentData", folder + "/Streaming", Path.Combine(AppContext.BaseDirectory, "Resources"));

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Info);

    /// <summary>Texts the scene side sent to the host so far, taken out of the host's queue.</summary>
    public List<string> TakeSent()
    {
        var sent = new List<string>();
        while (Host is not null && Host.Sent.TryDequeue(out string? text))
        {
            sent.Add(text);
        }

        return sent;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        logSubscription.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

namespace Wallmate.Host.Desktop;

/// <summary>
/// The scenes desktop events put up over the one the user had (the charging scene while the charger is in, the
/// alarm-clock scene while an alarm rings), and the way back: when the last one ends, the scene that was showing
/// before the first comes back. An alarm over the charging scene returns to the charging scene. A scene the user
/// picks by hand ends them all where they are: what they would have come back to is no longer what the user wants.
/// Safe from any thread.
/// </summary>
public sealed class SceneTakeovers(IDesktopScenes scenes)
{
    private readonly Lock gate = new();
    private readonly SortedDictionary<SceneTakeover, string> active = [];
    private string? returnTo;

    /// <summary>The scene that comes back when every takeover has ended; null while none is on.</summary>
    public string? ReturnScene
    {
        get
        {
            lock (gate)
            {
                return returnTo;
            }
        }
    }

    public bool IsActive(SceneTakeover kind)
    {
        lock (gate)
        {
            return active.ContainsKey(kind);
        }
    }

    /// <summary>Puts up <paramref name="scene"/> for <paramref name="kind"/>, unless a takeover above it shows.</summary>
    public void Begin(SceneTakeover kind, string scene)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        string? show;
        lock (gate)
        {
            if (active.Count == 0)
            {
                returnTo = scenes.ActiveScene is { Length: > 0 } now ? now : null;
            }

            string? before = Top();
            active[kind] = scene;
            show = Top() == before && before is not null ? null : Top();
        }

        if (show is not null)
        {
            scenes.ShowScene(show);
        }
    }

    /// <summary>Ends <paramref name="kind"/>: the takeover below it shows again, or the scene from before them all.</summary>
    public void End(SceneTakeover kind)
    {
        string? show;
        lock (gate)
        {
            string? before = Top();
            if (!active.Remove(kind))
            {
                return;
            }

            show = Top() ?? returnTo;
            if (active.Count == 0)
            {
                returnTo = null;
            }

            if (show == before)
            {
                show = null;
            }
        }

        if (show is not null)
        {
            scenes.ShowScene(show);
        }
    }

    /// <summary>
    /// The user picked <paramref name="scene"/> by hand (the panel, the tray, a second start): every takeover ends
    /// without a scene of its own coming back, so a charger coming out or an alarm ending leaves the user's choice.
    /// </summary>
    public void Yield(string scene)
    {
        lock (gate)
        {
            if (active.Count == 0)
            {
                return;
            }

            Log.Info($"desktop: '{scene}' picked by hand ends the {string.Join(" and ", active.Keys).ToLowerInvariant()} scene's takeover");
            active.Clear();
            returnTo = null;
        }
    }

    private string? Top() => active.Count == 0 ? null : active.Last().Value;
}

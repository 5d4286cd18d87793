/*
 * Checks that settings survive a restart by running the engine side and the embedded host twice
 * over one data folder. The first run changes two settings, which the host stores. The second
 * starts from the defaults, reports that it is ready and waits for the host's scene change, which
 * brings the stored settings with it.
 */
using System.Diagnostics;
using Wallmate.Engine.Interop;
using Wallmate.Host.Embedded;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Settings;

public sealed class StoredSettingsTests
{
    [Fact]
    public void Settings_sent_to_the_embedded_host_come_back_with_its_scene_change_after_a_restart()
    {
        string data = Directory.CreateTempSubdirectory("wallmate-restart-").FullName;
        try
        {
            // Both are disposed at the end of this block, host first, so the second run starts
            // with nothing but the folder in common.
            using (var first = new SceneSide(withHost: false, withMessages: false))
            using (EmbeddedHost host = Attach(data))
            {
                // The value is discarded: reading Instance is done for its effect of bringing the
                // message manager into being before any setting is sent.
                _ = AndroidMessageManager.Instance;
                AppConfig.CurrentBgID = 3001;
                AppConfig.WallpaperScaleSize = 0.8f;
            }

            using var second = new SceneSide(withHost: false, withMessages: false);
            using EmbeddedHost restarted = Attach(data);
            _ = AndroidMessageManager.Instance;
            var scenes = new List<string?>();
            GameEvent.AddListener(GameEventID.切换场景, e => scenes.Add((string?)e.GetData()));
            // Before the host has answered, the new run still holds the default, so the 3001 below
            // can only have come from storage.
            Assert.Equal(3004, AppConfig.CurrentBgID);

            new AMessage_InitFinish().Send();
            var waited = Stopwatch.StartNew();
            // The host answers in its own time, so the loop steps until the scene event arrives.
            // After ten seconds it gives up and the assertion below fails instead of hanging.
            while (scenes.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
                second.Step();
            }

            Assert.Equal(["gamespace"], scenes);
            Assert.Equal(3001, AppConfig.CurrentBgID);
            Assert.Equal(0.8f, AppConfig.WallpaperScaleSize);
        }
        finally
        {
            // The second side and host are declared inside the try, so they are disposed before
            // their folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Creates a host over the given folder and registers it as the one the engine talks to. The
    /// caller owns the result and must dispose it.
    /// </summary>
    private static EmbeddedHost Attach(string data)
    {
        var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = data });
        HostInterop.Register(host);
        return host;
    }
}

using System.Text.Json;

namespace Wallmate.Host.Tests.Support;

/// <summary>Scene-side texts as the scene writes them: its own fields first, then "msgID".</summary>
internal static class Messages
{
    public const string InitFinish = "{\"msgID\":2000}";

    public static string SaveConfig(string config) => JsonSerializer.Serialize(new { config, msgID = 2008 });

    /// <summary>Checks a text is a ChangeScene, read as the scene side would read it, and gives its config.</summary>
    public static string ConfigOf(string changeScene, string scene = "gamespace")
    {
        using JsonDocument document = JsonDocument.Parse(changeScene);
        JsonElement root = document.RootElement;
        Assert.Equal(["msgID", "sceneName", "config"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1010, root.GetProperty("msgID").GetInt32());
        Assert.Equal(scene, root.GetProperty("sceneName").GetString());
        return root.GetProperty("config").GetString()!;
    }
}

/*
 * Loads the in-app scene and checks its start, its background, the mute switch and the camera
 * blur. Each test steps once so that GameSpace has built its character and background, then raises
 * a host event on the GameEvent bus, steps again and reads the scene objects, the messages sent or
 * the error log. TakeSent empties the list of sent messages, so a test that counts messages first
 * drains those of the start.
 */
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Wallmate.Rig.Components;

namespace Wallmate.Tests.Scenes;

public sealed class GameSpaceTests
{
    /// <summary>
    /// Looks the component up afresh at each call, and fails with a null reference if the scene has
    /// not created its GameSpace object.
    /// </summary>
    private static GameSpace Space(Wallmate.Tests.Support.SceneSide side) => side.Runtime.Find("GameSpace")!.GetComponent<GameSpace>()!;

    [Fact]
    public void The_scene_shows_the_character_over_the_stored_background_and_tells_the_host_its_lists_then_that_it_is_loaded()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace);
        side.Step();

        GameSpace space = Space(side);
        // The comparison covers order as well as content: the three list messages must go out
        // before 2007, which reports the scene as loaded.
        Assert.Equal([2003, 2004, 2005, 2007], SceneRun.Ids(side.TakeSent()));
        Assert.Contains("场景加载完成", side.Infos);
        Assert.True(side.Runtime.Screen.Width > side.Runtime.Screen.Height);
        Assert.Equal("bg_classroom", space.bg!.Sprite!.Texture.Name);
        SceneObject character = space.characters!;
        // Components are compared in the order they were added, so an extra, missing or reordered
        // Ctrl_ component fails here. The name filter leaves out the others, such as the renderer
        // checked below.
        Assert.Equal(
            [typeof(Ctrl_ScaleCamera), typeof(Ctrl_Animation), typeof(Ctrl_ModleTrigger), typeof(Ctrl_AnimationPlay), typeof(Ctrl_IdlePlay)],
            character.Components.Where(c => c.GetType().Name.StartsWith("Ctrl_", StringComparison.Ordinal)).Select(c => c.GetType()));
        Assert.NotNull(character.GetComponent<RigRenderer>());
        Assert.NotNull(space.SceneObject.GetComponent<Ctrl_Screenshot>());
        Assert.NotNull(Wallmate.Engine.Rendering.Camera.Main!.SceneObject.GetComponent<UsePostRender>());
    }

    [Fact]
    public void The_background_covers_the_landscape_window_without_distortion()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace);
        side.Step(2);

        Image bg = Space(side).bg!;
        Canvas canvas = bg.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        Rect rect = bg.GetScreenRect(canvas);
        // Half a pixel is allowed for rounding in the layout.
        Assert.True(rect.Width >= side.Runtime.Screen.Width - 0.5f && rect.Height >= side.Runtime.Screen.Height - 0.5f);
        // The picture keeps its portrait ratio of 0.5625, so covering a wide window makes it
        // overflow in height: 1920 across needs about 3413 down.
        Assert.Equal(1080f / 1920f, rect.Width / rect.Height, 3);
    }

    [Fact]
    public void A_background_change_for_the_in_app_scene_stores_and_sends_the_settings_and_shows_the_picture_and_one_for_the_wallpaper_does_nothing()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace);
        side.Step();
        side.TakeSent();

        // The event carries the target scene's name and the background id. The id 3001 differs
        // from the one shown, so acting on this message would change the picture.
        GameEvent.TriggerEvent(new EventData(GameEventID.切换背景图, new object?[] { "wallpaper", 3001 }), true);
        side.Step();
        Assert.Empty(side.TakeSent());
        Assert.Equal("bg_classroom", Space(side).bg!.Sprite!.Texture.Name);

        GameEvent.TriggerEvent(new EventData(GameEventID.切换背景图, new object?[] { "gamespace", 3000 }), true);
        side.Step();
        string sent = Assert.Single(side.TakeSent());
        // The settings record travels as JSON text inside a JSON string, so its quotes arrive with
        // a backslash before them and the search text has to include it.
        Assert.Contains("CurrentBgID\\\":3000", sent);
        Assert.Equal(3000, AppConfig.CurrentBgID);
        Assert.Equal("bg_morning", Space(side).bg!.Sprite!.Texture.Name);
    }

    [Fact]
    public void A_background_id_without_a_row_keeps_the_picture_shown()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace);
        side.Step();

        // The id 4242 has no background row. The lookup must log an error and leave the sprite in
        // place instead of clearing it.
        GameEvent.TriggerEvent(new EventData(GameEventID.切换背景图, new object?[] { "gamespace", 4242 }), true);
        side.Step();

        Assert.Equal("bg_classroom", Space(side).bg!.Sprite!.Texture.Name);
        Assert.NotEmpty(side.Errors);
    }

    [Fact]
    public void Mute_follows_the_host_on_the_sound_source_and_leaves_the_music_alone()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace);
        side.Step();

        GameEvent.TriggerEvent(new EventData(GameEventID.静音, true), true);
        side.Step();
        Assert.True(AudioManager.Instance.sound.Mute);
        // The music source is checked too, because the mute event must reach only the sound
        // source.
        Assert.False(AudioManager.Instance.bgm.Mute);

        GameEvent.TriggerEvent(new EventData(GameEventID.静音, false), true);
        side.Step();
        Assert.False(AudioManager.Instance.sound.Mute);
    }

    [Fact]
    public void The_blur_message_fades_the_main_camera_s_blur_in()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace, frameStep: 0.05);
        side.Step();

        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕模糊, true), true);
        // Ten frames of 0.05 seconds give the fade half a second, by which time the blur must have
        // settled on exactly 3.
        side.Step(10);

        Assert.Equal(3f, Wallmate.Engine.Rendering.Camera.Main!.SceneObject.GetComponent<UsePostRender>()!.blurValue);
    }

    [Fact]
    public void Blur_events_without_a_blur_component_do_nothing()
    {
        using var side = SceneRun.Load(WallmateScenes.GameSpace);
        side.Step();
        Wallmate.Engine.Rendering.Camera.Main!.SceneObject.GetComponent<UsePostRender>()!.Destroy();
        side.Step();
        // The count is taken after the step that follows the removal, so only errors caused by the
        // blur event itself can make the test fail.
        int errors = side.Errors.Count;

        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕模糊, true), true);
        side.Step();

        Assert.Equal(errors, side.Errors.Count);
    }
}

/*
 * Checks the exact texts that outgoing messages put on the wire, including key order, numeric enum
 * values and float digits. Tests write small tables or files into a SceneSide, send a message and
 * compare what the host received. The messages read tables, settings and the active scene for
 * themselves, so that state must be in place before Send.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bridge;

public sealed class OutboundMessageTests
{
    [Fact]
    public void Audio_requests_point_into_the_asset_folder_when_it_has_the_file_or_else_the_shipped_assets()
    {
        using var side = new SceneSide();
        string folder = Directory.CreateTempSubdirectory("wallmate-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Audio"));
        // One byte is enough, because the request only needs the file to exist; the sound itself
        // is not decoded here.
        File.WriteAllBytes(Path.Combine(folder, "Audio", "bgm.mp3"), [1]);

        // Sent while the asset folder is still unset, so it shows the plain shipped path.
        new AMessage_PlayAudio(AMessage_PlayAudio.AudioType.Sound, AMessage_PlayAudio.ActionType.Play, "a01").Send();
        AppConfig.Current!.AndroidAssetPath = folder;
        new AMessage_PlayAudio(AMessage_PlayAudio.AudioType.BGM, AMessage_PlayAudio.ActionType.Stop, "bgm").Send();

        // Updates deliver bundles, not sounds: a sound the bundle folder lacks comes from the shipped assets.
        new AMessage_PlayAudio(AMessage_PlayAudio.AudioType.Sound, AMessage_PlayAudio.ActionType.Play, "a02").Send();

        string streaming = side.Runtime.App.StreamingAssetsPath;
        // The enums travel as numbers: Sound is 1 and BGM 0, Play is 0 and Stop 1. The extension
        // depends on the kind of audio too: the names are given without one, and a01 gains .wav
        // while bgm gains .mp3.
        Assert.Equal(
            [
                "{\"type\":1,\"action\":0,\"path\":\"" + streaming + "/Audio/a01.wav\",\"msgID\":2009}",
                "{\"type\":0,\"action\":1,\"path\":\"" + folder + "/Audio/bgm.mp3\",\"msgID\":2009}",
                "{\"type\":1,\"action\":0,\"path\":\"" + streaming + "/Audio/a02.wav\",\"msgID\":2009}",
            ],
            side.TakeSent());
        // Two lines for each request: the configured folder, then the folder chosen. In the last
        // pair they differ, because a02 is not in the configured folder and falls back to the
        // shipped assets.
        Assert.Equal(["assetPath=", "_path=" + streaming, "assetPath=" + folder, "_path=" + folder, "assetPath=" + folder, "_path=" + streaming], side.Infos);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_lists_follow_their_tables_and_filters()
    {
        using var side = new SceneSide();
        // Row 4002, with modelId -1, is the one missing from the expected list, while 1 and -2
        // stay in.
        side.WriteResource("BundleRes/Config/Config_Player_Sound.csv",
            "id,resName,modelId,motionId,length,des\r\n4001,a01,1,5000,1.3,你好\r\n4002,a02,-1,5000,2,x\r\n4003,a03,-2,5001,0.5,嗯\r\n");
        // Motion 5000 has modelId -1 and drops out. Motion 5001 is listed with length 0.5 rather
        // than its own 2: that is the length of sound 4003, the first in 4003|4001.
        side.WriteResource("BundleRes/Config/Config_Player_Motion.csv",
            "id,resName,modelId,soundId,type,length,des\r\n5000,m0,-1,4001,1,1,idle\r\n5001,m1,0,4003|4001,2,1,挥手\r\n");
        side.WriteResource("BundleRes/Config/Config_Background.csv", "id,resName,previewId,des\r\n");
        // Of the paired values 3|1 the list carries the first, so friendValue is 3.
        side.WriteResource("BundleRes/Config/Config_Player_Trigger.csv", "id,motionId,friendValue,des\r\n6000,5001|5000,3|1,头\r\n");

        new AMessage_AudioInfo().Send();
        new AMessage_MotionInfo().Send();
        new AMessage_BackgroundInfo().Send();
        new AMessage_ModleTriggerInfo().Send();

        Assert.Equal(
            [
                "{\"data\":[{\"id\":4001,\"length\":1.29999995231628,\"name\":\"\\u4F60\\u597D\"},{\"id\":4003,\"length\":0.5,\"name\":\"\\u55EF\"}],\"total\":2,\"msgID\":2004}",
                "{\"data\":[{\"id\":5001,\"type\":2,\"length\":0.5,\"name\":\"\\u6325\\u624B\"}],\"total\":1,\"msgID\":2005}",
                "{\"data\":[],\"total\":0,\"msgID\":2003}",
                "{\"data\":[{\"id\":6000,\"friendValue\":3}],\"total\":1,\"msgID\":2006}",
            ],
            side.TakeSent());
    }

    [Fact]
    public void A_motion_list_with_a_motion_whose_sound_is_missing_is_not_sent_at_all()
    {
        using var side = new SceneSide();
        side.WriteResource("BundleRes/Config/Config_Player_Sound.csv", "id,resName,modelId,motionId,length,des\r\n4001,a01,1,5000,1.3,x\r\n");
        // Sound 4999 is not in the sound table. Motion 5000 is valid, yet it is not sent on its
        // own: one unresolved sound drops the whole message, and the error names the motion to
        // look for.
        side.WriteResource("BundleRes/Config/Config_Player_Motion.csv",
            "id,resName,modelId,soundId,type,length,des\r\n5000,m0,0,4001,1,1,a\r\n5001,m1,0,4999,1,1,b\r\n");

        new AMessage_MotionInfo().Send();

        Assert.Empty(side.TakeSent());
        Assert.Contains(side.Errors, e => e.Contains("motion 5001", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_loaded_message_names_the_active_scene_when_it_is_sent()
    {
        using var side = new SceneSide();
        side.Runtime.Scenes.Register("wallpaper", _ => { });
        side.Runtime.Scenes.Load("wallpaper");

        // Takes no scene name; the message finds "wallpaper" through the scene loaded just above.
        new AMessage_SceneLoadFinish().Send();
        new AMessage_ModleTrigger { touchMotionId = 6000, soundId = 4001, friendValue = 1, partName = "a01", length = 1.3f }.Send();

        Assert.Equal(
            [
                "{\"sceneName\":\"wallpaper\",\"msgID\":2007}",
                "{\"touchMotionId\":6000,\"soundId\":4001,\"friendValue\":1,\"partName\":\"a01\",\"length\":1.29999995231628,\"msgID\":2001}",
            ],
            side.TakeSent());
    }
}

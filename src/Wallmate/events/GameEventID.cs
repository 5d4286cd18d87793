namespace Common;

/// <summary>The events of the bus. Each id's payload type is fixed; see the remarks on each.</summary>
public enum GameEventID
{
    /// <summary>Payload: string, the scene name.</summary>
    切换场景 = 0,

    /// <summary>Payload: bool, blur on.</summary>
    屏幕模糊 = 1,

    /// <summary>Payload: string, the zoom value as received.</summary>
    缩放相机 = 2,

    /// <summary>Payload: string, the folder of the screenshot file as the host sent it.</summary>
    屏幕截图 = 3,

    /// <summary>Payload: bool, muted.</summary>
    静音 = 4,

    /// <summary>Payload: int[2], request type and row id.</summary>
    播放动画 = 5,

    /// <summary>Payload: object[2], string scene name and int background id.</summary>
    切换背景图 = 6,

    /// <summary>Payload: the touched area's tag.</summary>
    角色触发 = 7,

    /// <summary>Payload: object[4], float length in seconds, string sound name, int sound id, bool from touch.</summary>
    动作播放中 = 8,

    /// <summary>Payload: int, the charge type.</summary>
    切换充电模式 = 9,

    /// <summary>Payload: string, a Base64 image.</summary>
    设置壁纸背景 = 10,

    /// <summary>Payload: string, the clip name.</summary>
    播放Rigmo动画 = 11,

    /// <summary>No payload.</summary>
    设置壁纸成功 = 12,

    /// <summary>Payload: bool, in preview.</summary>
    壁纸预览状态 = 13,

    /// <summary>Payload: bool, paused.</summary>
    应用暂停状态 = 14,

    /// <summary>Payload: bool, play idle motions.</summary>
    是否播放待机 = 15,

    /// <summary>Payload: string, the settings text as received.</summary>
    接收配置存档 = 16,
}

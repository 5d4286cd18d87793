/// <summary>The payload of 动作播放中, read once: the sound's length, its name and id, and whether a touch asked for it.</summary>
internal readonly record struct MotionPlaying(float Length, string SoundName, int SoundId, bool FromTouch)
{
    /// <summary>Reads the four values; a payload of another shape is logged and gives false.</summary>
    public static bool TryRead(IEventData evt, out MotionPlaying playing)
    {
        if (evt.GetData() is object[] { Length: 4 } values && values[0] is float length && values[1] is string name && values[2] is int id && values[3] is bool fromTouch)
        {
            playing = new MotionPlaying(length, name, id, fromTouch);
            return true;
        }

        Log.Error("动作播放中 wants (length, sound name, sound id, from touch)");
        playing = default;
        return false;
    }
}

namespace Wallmate.Engine.Audio;

/// <summary>
/// Names one sound started on an audio device. It stays safe to use after the sound ended: the device then
/// reports it as ended and ignores changes. The default value names no sound.
/// </summary>
public readonly record struct AudioVoiceId(long Value);

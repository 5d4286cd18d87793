namespace Wallmate.Engine.Audio;

/// <summary>What a clip's headers say about its sound.</summary>
internal readonly record struct AudioStreamInfo(int Channels, int SampleRate, double Seconds);

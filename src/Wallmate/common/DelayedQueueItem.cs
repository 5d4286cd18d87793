namespace BundleHotFix;

/// <summary>An action that falls due at <see cref="time"/>, in engine seconds since start.</summary>
public readonly record struct DelayedQueueItem(float time, Action action);

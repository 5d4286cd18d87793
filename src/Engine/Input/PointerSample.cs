using System.Numerics;

namespace Wallmate.Engine.Input;

/// <summary>A pointer that is down at the moment of a poll, as a back end reports it (pixels from the bottom left).</summary>
public readonly record struct PointerSample(int Id, Vector2 Position);

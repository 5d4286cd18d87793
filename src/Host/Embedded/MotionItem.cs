namespace Wallmate.Host.Embedded;

/// <summary>One motion the scene side offers, from its MotionInfo list; the length is in seconds.</summary>
public sealed record MotionItem(int Id, int Type, double Length, string Name);

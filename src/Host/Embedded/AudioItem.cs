namespace Wallmate.Host.Embedded;

/// <summary>One voice line the scene side offers, from its AudioInfo list; the length is in seconds.</summary>
public sealed record AudioItem(int Id, double Length, string Name);

namespace Wallmate.Host.Embedded;

/// <summary>One background the scene side offers, from its BackgroundInfo list.</summary>
public sealed record BackgroundItem(int Id, string Name);

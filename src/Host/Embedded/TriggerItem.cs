namespace Wallmate.Host.Embedded;

/// <summary>One touch trigger of the character and the friendship value it needs, from the ModleTriggerInfo list.</summary>
public sealed record TriggerItem(int Id, int FriendValue);

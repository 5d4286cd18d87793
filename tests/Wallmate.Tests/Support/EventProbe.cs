namespace Wallmate.Tests.Support;

/// <summary>Subscribes to event ids and records each delivery with the thread it arrived on.</summary>
internal sealed class EventProbe
{
    public List<(GameEventID Id, object? Data, int Thread)> Received { get; } = [];

    public void Listen(params GameEventID[] ids)
    {
        foreach (GameEventID id in ids)
        {
            GameEvent.AddListener(id, OnEvent);
        }
    }

    public void OnEvent(IEventData evt) => Received.Add(((GameEventID)evt.GetType, evt.GetData(), Environment.CurrentManagedThreadId));
}

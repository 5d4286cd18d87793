namespace Common;

/// <summary>An event built once with its id and payload and never changed.</summary>
public sealed class EventData(Enum EventType, object? Data) : IEventData
{
    private readonly Enum eventType = EventType ?? throw new ArgumentNullException(nameof(EventType));
    private readonly object? data = Data;

    Enum IEventData.GetType => eventType;

    /// <summary>The event id (what <see cref="IEventData.GetType"/> returns).</summary>
    public Enum EventId => eventType;

    public object? GetData() => data;

    public override string ToString() => $"{eventType}({data})";
}

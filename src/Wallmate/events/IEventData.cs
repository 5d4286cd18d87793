namespace Common;

/// <summary>An event: an id and one payload value.</summary>
public interface IEventData
{
    /// <summary>The payload, or null.</summary>
    object? GetData();

    /// <summary>The event id: a value of an enumeration.</summary>
#pragma warning disable CA1716, CS0108 // the bus's own name for the id; it is a property, not object.GetType().
    Enum GetType { get; }
#pragma warning restore CA1716, CS0108
}

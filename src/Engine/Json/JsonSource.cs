namespace Wallmate.Engine.Json;

/// <summary>
/// The asset file a <see cref="JsonCursor"/> reads: its name, how a refusal is worded and raised (a rig
/// file raises its own exception type, a controller <see cref="InvalidDataException"/>), and how large a
/// number the file may hold.
/// </summary>
/// <param name="file">The file's name, as refusals give it.</param>
/// <param name="fault">Makes the exception for a problem at a path ("" for the whole file), with the exception behind it if any.</param>
/// <param name="maxMagnitude">The largest number either way that a number read as a float may be.</param>
public sealed class JsonSource(string file, Func<string, string, Exception?, Exception> fault, float maxMagnitude = float.MaxValue)
{
    public string File { get; } = file ?? throw new ArgumentNullException(nameof(file));

    public float MaxMagnitude { get; } = maxMagnitude;

    public Exception Fault(string path, string problem, Exception? inner) => fault(path, problem, inner);
}

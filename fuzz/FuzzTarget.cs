using System.Text.RegularExpressions;
using Wallmate.Engine.Logging;

namespace Wallmate.Fuzz;

/// <summary>
/// One reader of outside bytes, run on one input. A typed refusal (an exception type the reader documents
/// for bad input) is the reader doing its job; any other exception escaping, or one that a catch-all turned
/// into a log line, is a fault and is thrown as <see cref="FuzzFault"/>.
/// </summary>
public sealed partial class FuzzTarget(string name, Action<byte[]> read, params Type[] refusals)
{
    public string Name { get; } = name;

    /// <summary>Runs the reader on <paramref name="input"/>; throws <see cref="FuzzFault"/> when it fails in a way that is not a refusal.</summary>
    public void Run(byte[] input)
    {
        var log = new MemoryLogSink();
        using (Log.AddSink(log))
        {
            try
            {
                read(input);
            }
            catch (Exception e) when (refusals.Any(t => t.IsInstanceOfType(e)))
            {
                // The reader said no, as documented.
            }
            catch (Exception e) when (e is not FuzzFault)
            {
                throw new FuzzFault($"{Name}: {e.GetType().FullName} escaped: {e.Message}", e);
            }
        }

        foreach (string line in log.Messages(LogLevel.Error))
        {
            // A catch-all that logs what it caught keeps the program up, but a bug it caught is still a bug.
            if (UnexpectedException().Match(line) is { Success: true } found && !refusals.Any(t => t.Name == found.Groups[1].Value))
            {
                throw new FuzzFault($"{Name}: a {found.Groups[1].Value} was caught and logged: {line}");
            }
        }
    }

    [GeneratedRegex(@"\b((?:NullReference|IndexOutOfRange|InvalidCast|ArgumentOutOfRange|ArgumentNull|KeyNotFound|Overflow|DivideByZero|NotSupported|NotImplemented|InvalidOperation|Arithmetic|Rank|ArrayTypeMismatch|StackOverflow|InsufficientExecutionStack|EndOfStream)Exception)\b")]
    private static partial Regex UnexpectedException();
}

/// <summary>A reader failed on an input in a way other than its documented refusal.</summary>
public sealed class FuzzFault : Exception
{
    public FuzzFault(string message)
        : base(message)
    {
    }

    public FuzzFault(string message, Exception inner)
        : base(message, inner)
    {
    }

    public FuzzFault()
    {
    }
}

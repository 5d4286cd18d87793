using SharpFuzz;
using Wallmate.Fuzz;

// Under afl-fuzz: `Wallmate.Fuzz TARGET`, inputs through SharpFuzz's channel. By hand: `Wallmate.Fuzz TARGET FILE...`
// runs the target on each file and says which ones fail.
if (args.Length == 0 || Targets.Named(args[0]) is not { } target)
{
    Console.Error.WriteLine("usage: Wallmate.Fuzz TARGET [FILE...]; targets: " + string.Join(", ", Targets.All.Select(t => t.Name)));
    return 2;
}

if (args.Length == 1)
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var input = new MemoryStream();
        stream.CopyTo(input);
        target.Run(input.ToArray());
    });
    return 0;
}

int failed = 0;
foreach (string file in args.Skip(1))
{
    try
    {
        target.Run(File.ReadAllBytes(file));
    }
    catch (FuzzFault fault)
    {
        failed++;
        Console.WriteLine(file + ": " + fault.Message + (fault.InnerException is { } inner ? "\n" + inner : string.Empty));
    }
}

Console.WriteLine($"{args.Length - 1 - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;

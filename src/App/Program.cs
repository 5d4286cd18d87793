/*
 * Turns the command line into one run of the process. Parsing comes first, then help, version and
 * the self-check are tried in that order; the first one asked for ends the run, and otherwise a
 * Launcher takes over. The self-check prints what the template check and the record check found,
 * the latter over message types gathered by reflection plus a few named by hand.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Common;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Json;

namespace Wallmate.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        LargeAllocations.ReturnWhenFreed();
        // Set before parsing, so that even a rejected command line is reported in UTF-8.
        Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Wallmate: " + e.Message + " (see --help)");
            // 2 tells a command line that cannot be parsed from a failed self-check, which gives
            // 1.
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(DesktopLayout.Version);
            return 0;
        }

        if (options.SelfCheck)
        {
            return SelfCheck();
        }

        return new Launcher(options).Run();
    }

    // The ahead-of-time build is checked by packaging/build with this: what it cannot make fails the package.
    private static int SelfCheck()
    {
        TemplateCheck.Report templates = TemplateCheck.Run(new ComponentTypes());
        // A JSON type not derived from AMessageBase is checked only if MappedRecords names it.
        IReadOnlyList<string> records = RecordCheck.Run(MappedRecords());
        foreach (string problem in templates.Problems.Concat(records))
        {
            Console.WriteLine("self-check: " + problem);
        }

        Console.WriteLine($"self-check: {templates.Members} template members of {templates.Classes} component classes checked, {templates.Problems.Count} this build cannot set; JSON records this build cannot map: {records.Count}");
        // The counts are folded into 0 or 1 because Unix keeps only an exit code's low eight bits:
        // 256 problems returned as they are would read as success.
        return templates.Problems.Count + records.Count == 0 ? 0 : 1;
    }

    // What the scene side reads and writes as JSON: every host message, the kept settings, the update's version files.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the scene side's assembly is kept whole by the publish (TrimmerRootAssembly)")]
    private static IEnumerable<Type> MappedRecords() =>
        typeof(AMessageBase).Assembly.GetTypes()
            .Where(static type => type is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && type.IsAssignableTo(typeof(AMessageBase)))
            .Concat([typeof(ConfigDataCache), typeof(Data_VersionConfig), typeof(ResVersionDataParam)]);
}

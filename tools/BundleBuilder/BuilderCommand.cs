/*
 * Runs the builder from parsed options to exit code. Run parses the arguments, lets BundleBuild
 * write the bundles and, when an update folder is asked for, hands the resulting summary to
 * UpdateFolderBuild. Progress goes to the output writer, warnings and errors to the error writer.
 */
using System.Globalization;
using System.Security.Cryptography;
using BundleHotFix;

namespace Wallmate.Tools.BundleBuilder;

/// <summary>The command: options in, bundles out, an exit code back (0 built, 1 build failed, 2 bad options).</summary>
public static class BuilderCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        BuilderOptions options;
        try
        {
            options = BuilderOptions.Parse(args);
        }
        catch (BuilderOptionsException e)
        {
            error.WriteLine($"bad option: {e.Message}; {BuilderOptions.Usage}");
            return 2;
        }

        // Help is checked before anything else because parsing stops at the help option and leaves
        // the output folder empty.
        if (options.ShowHelp)
        {
            output.WriteLine(BuilderOptions.Usage);
            return 0;
        }

        var build = new BundleBuild();
        build.Progress += output.WriteLine;
        // Warnings are only printed; a build that skipped files still returns 0.
        build.Warning += line => error.WriteLine("warning: " + line);
        try
        {
            BuildSummary summary = build.Run(options.AssetsFolder, options.OutputFolder, options.Platform);
            // The summary's count leaves out the manifest bundle, so 11 asset bundles are reported
            // as 12.
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"built {summary.Bundles + 1} bundles ({summary.Bundles} + manifest {summary.ManifestBundle}) in {summary.OutputFolder}: {summary.Bytes} bytes in {summary.Elapsed.TotalSeconds:0.00} s"));
            if (options.UpdateFolder is { } updateFolder)
            {
                using ECDsa? key = options.SignKeyFile is { } keyFile ? TableSignature.ImportPrivateKey(File.ReadAllText(keyFile)) : null;
                // The key is null for an unsigned update. It is disposed when this block ends, so
                // the update build must finish with it inside Run.
                var update = new UpdateFolderBuild(options.Platform, options.VersionCode, options.VersionName, options.AppVersion) { SignKey = key };
                update.Progress += output.WriteLine;
                update.Run(summary, updateFolder);
            }

            return 0;
        }
        catch (BuildException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (FormatException e)
        {
            // A FormatException is reported as an unreadable key file; by then the bundles are
            // already written.
            error.WriteLine($"error: --sign-key {options.SignKeyFile}: {e.Message}");
            return 1;
        }
    }
}

/*
 * Turns WAV bytes into MP3 bytes by running lame on two files in a fresh temporary folder. A tool
 * that cannot be started surfaces as ToolMissingException with the install hint, and a run that
 * ends badly as IOException with lame's own error text.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Wallmate.Tools.AssetForge.Audio;

/// <summary>
/// MP3 through the system's <c>lame</c> (Debian package "lame"). Only regenerating the music needs it; the
/// committed file needs nothing. Tags and replay-gain analysis are off so equal input gives equal bytes.
/// </summary>
internal static class LameEncoder
{
    public const string InstallHint = "the music is encoded with 'lame'; install it with: apt-get install -y lame";

    public static byte[] Encode(byte[] wav)
    {
        string dir = Directory.CreateTempSubdirectory("assetforge-").FullName;
        try
        {
            string input = Path.Combine(dir, "in.wav");
            string output = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(input, wav);
            var start = new ProcessStartInfo("lame")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "--quiet", "--noreplaygain", "-q", "2", "-V", "4", input, output })
            {
                // Separate arguments need no quoting, even if the temporary path holds spaces.
                start.ArgumentList.Add(arg);
            }

            Process process;
            try
            {
                process = Process.Start(start) ?? throw new ToolMissingException(InstallHint);
            }
            catch (Win32Exception e)
            {
                // Process.Start throws Win32Exception when the executable cannot be found or run.
                throw new ToolMissingException(InstallHint, e);
            }

            using (process)
            {
                // Error text is read to its end before the wait, because a child blocked on a full
                // pipe would never exit.
                string errors = process.StandardError.ReadToEnd();
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0)
                {
                    throw new IOException($"lame failed with exit code {process.ExitCode}: {errors.Trim()}");
                }
            }

            return File.ReadAllBytes(output);
        }
        finally
        {
            // Runs on failure as well; on success the MP3 is already in memory by now.
            Directory.Delete(dir, recursive: true);
        }
    }
}

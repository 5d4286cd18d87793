/*
 * Tests that CmdHelper.StartProc hands arguments to a program unchanged and lets a failed start
 * surface as an exception.
 */
namespace Wallmate.Tests.Common;

public sealed class CmdHelperTests
{
    [Fact]
    public void Arguments_reach_the_program_as_they_stand_and_no_shell_reads_them()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-cmd-").FullName;
        try
        {
            // A shell would split this at the semicolon and redirect into another file.
            string odd = Path.Combine(folder, "a; echo b > c $(id)");

            CmdHelper.StartProc("/usr/bin/touch", [odd]);

            // Checked right after the call, so StartProc must wait for the program to end.
            Assert.True(File.Exists(odd));
            Assert.Single(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_program_that_cannot_be_started_raises_the_platform_error()
    {
        Assert.ThrowsAny<System.ComponentModel.Win32Exception>(() => CmdHelper.StartProc("/nonexistent/wallmate-no-such-program"));
    }
}

using System.Text;

namespace Wallmate.Bench;

/// <summary>The line a benchmark's stand-in host proves itself with on the program's link: the token the program wrote into its data folder.</summary>
internal static class HostLinkProof
{
    public static byte[] Line(string dataFolder) =>
        Encoding.UTF8.GetBytes("{\"token\":\"" + File.ReadAllText(Path.Combine(dataFolder, "host", "link-token")) + "\"}\n");
}

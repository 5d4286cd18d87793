namespace Wallmate.Fuzz.Tests;

/// <summary>
/// The fuzz targets on the inputs kept in the repository: each target's seeds, and every input that found a
/// fault once (fuzz/faults/TARGET). A reader that fails on one of them in a way other than its documented
/// refusal fails the test, naming the file.
/// </summary>
public sealed class ReplayTests
{
    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { "corpus", "faults" })
        {
            string root = Path.Combine(AppContext.BaseDirectory, kind);
            if (!Directory.Exists(root))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(root, file);
                data.Add(relative.Split(Path.DirectorySeparatorChar)[0], kind + "/" + relative.Replace(Path.DirectorySeparatorChar, '/'));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_kept_input_is_read_or_refused_as_documented(string target, string file)
    {
        FuzzTarget reader = Targets.Named(target) ?? throw new InvalidOperationException($"{file} is kept for a target named '{target}', and there is none");
        reader.Run(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file)));
    }

    [Fact]
    public void Every_target_has_seeds()
    {
        string corpus = Path.Combine(AppContext.BaseDirectory, "corpus");
        Assert.All(Targets.All, t => Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(corpus, t.Name))));
    }
}

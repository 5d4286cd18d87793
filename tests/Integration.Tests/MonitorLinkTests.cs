/*
 * Proves that MonitorLink survives a trip through environment variables, and that an incomplete
 * set of them yields null instead of a half-filled link. A dictionary plays the environment:
 * WriteTo fills it, a test may change one variable, and From reads it back through a lookup
 * function.
 */
using Wallmate.App.Monitors;

namespace Wallmate.Integration.Tests;

/// <summary>What a monitor's program shares with the program that started it travels one way, and only whole.</summary>
public sealed class MonitorLinkTests
{
    [Fact]
    public void A_link_written_for_a_new_program_reads_back_the_same()
    {
        var link = new MonitorLink(4242, "/cfg/wallmate", "/data/wallmate", "/data/wallmate/Data/ServerExtensionData");
        var environment = new Dictionary<string, string?>();
        link.WriteTo(environment);
        Assert.Equal(link, MonitorLink.From(name => environment.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-7")]
    [InlineData("12a")]
    [InlineData(" 12")]
    [InlineData(null)]
    public void A_link_without_a_usable_parent_id_is_none(string? parent)
    {
        var environment = new Dictionary<string, string?>();
        new MonitorLink(1, "/s", "/d", "/b").WriteTo(environment);
        // Spoils one value of a complete link, so the parent id alone can cause the null. "12a"
        // and " 12" show that the whole text must be digits.
        environment["WALLMATE_PARENT_PID"] = parent;
        Assert.Null(MonitorLink.From(name => environment.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("WALLMATE_PARENT_SETTINGS")]
    [InlineData("WALLMATE_PARENT_DATA")]
    public void A_link_missing_a_part_is_none(string part)
    {
        var environment = new Dictionary<string, string?>();
        new MonitorLink(1, "/s", "/d", "/b").WriteTo(environment);
        // An empty variable has to count as missing, just like an unset one.
        environment[part] = string.Empty;
        Assert.Null(MonitorLink.From(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_program_started_by_an_earlier_version_loads_the_bundles_where_that_version_installed_them()
    {
        var environment = new Dictionary<string, string?>
        {
            ["WALLMATE_PARENT_PID"] = "12",
            ["WALLMATE_PARENT_SETTINGS"] = "/cfg/wallmate",
            ["WALLMATE_PARENT_DATA"] = "/data/wallmate",
        };
        // With no variable for the bundles, From must derive their folder from the data folder.
        Assert.Equal(Path.Combine("/data/wallmate", "Data", "ServerExtensionData"), MonitorLink.From(name => environment.GetValueOrDefault(name))?.BundleFolder);
    }
}

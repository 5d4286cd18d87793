/*
 * Feeds an embedded host the scene's list messages as JSON and checks the menus it builds from
 * them. The msgID selects the list: 2003 backgrounds, 2004 audios, 2005 motions and 2006 triggers.
 * Run sends the texts in order and returns the menus after the host is disposed, so the tests read
 * settled results and need no polling.
 */
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class MenuListTests : IDisposable
{
    private const string Backgrounds = "{\"data\":[{\"id\":1001,\"name\":\"教室\"},{\"id\":1002,\"name\":\"night\"}],\"total\":2,\"msgID\":2003}";
    private const string Audios = "{\"data\":[{\"id\":3001,\"length\":1.3,\"name\":\"hello\"}],\"total\":1,\"msgID\":2004}";
    private const string Motions = "{\"data\":[{\"id\":4001,\"type\":0,\"length\":2,\"name\":\"wave\"}],\"total\":1,\"msgID\":2005}";
    private const string Triggers = "{\"data\":[{\"id\":5001,\"friendValue\":30},{\"id\":5002,\"friendValue\":0}],\"total\":2,\"msgID\":2006}";

    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void The_four_lists_are_read_into_the_menus()
    {
        HostMenus menus = Run(Backgrounds, Audios, Motions, Triggers);

        Assert.Equal([new BackgroundItem(1001, "教室"), new BackgroundItem(1002, "night")], menus.Backgrounds);
        Assert.Equal([new AudioItem(3001, 1.3, "hello")], menus.Audios);
        // The length is written as the integer 2 in the JSON and is accepted as the double 2.0.
        Assert.Equal([new MotionItem(4001, 0, 2.0, "wave")], menus.Motions);
        Assert.Equal([new TriggerItem(5001, 30), new TriggerItem(5002, 0)], menus.Triggers);
        // Version rises by one for each list taken in: four lists, version 4.
        Assert.Equal(4, menus.Version);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_newer_list_replaces_the_older_one_whole()
    {
        // An empty list is valid and clears the backgrounds; it is not treated as missing data.
        HostMenus menus = Run(Backgrounds, "{\"data\":[],\"total\":0,\"msgID\":2003}", Triggers, "{\"data\":[{\"id\":5003,\"friendValue\":80}],\"total\":1,\"msgID\":2006}");

        Assert.Empty(menus.Backgrounds);
        Assert.Equal([new TriggerItem(5003, 80)], menus.Triggers);
    }

    /// <summary>
    /// One bad item rejects its whole list: in the fourth row the first item is valid, but the
    /// second has no name, so neither is taken. The last row lacks its closing brace and is not
    /// JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"total\":0,\"msgID\":2003}")]
    [InlineData("{\"data\":{},\"total\":0,\"msgID\":2003}")]
    [InlineData("{\"data\":[5],\"total\":1,\"msgID\":2003}")]
    [InlineData("{\"data\":[{\"id\":1,\"name\":\"a\"},{\"id\":2}],\"total\":2,\"msgID\":2003}")]
    [InlineData("{\"data\":[{\"id\":\"1\",\"name\":\"a\"}],\"total\":1,\"msgID\":2003}")]
    [InlineData("{\"data\":[{\"id\":1.5,\"name\":\"a\"}],\"total\":1,\"msgID\":2003}")]
    [InlineData("{\"data\":[{\"id\":1,\"name\":null}],\"total\":1,\"msgID\":2003}")]
    [InlineData("{\"data\":[],\"total\":\"0\",\"msgID\":2003}")]
    [InlineData("{\"data\":[{\"id\":1,\"length\":\"long\",\"name\":\"a\"}],\"total\":1,\"msgID\":2004}")]
    [InlineData("{\"data\":[{\"id\":1,\"type\":0,\"name\":\"a\"}],\"total\":1,\"msgID\":2005}")]
    [InlineData("{\"data\":[{\"id\":1,\"friendValue\":true}],\"total\":1,\"msgID\":2006}")]
    [InlineData("{\"data\":[{\"id\":1,\"friendValue\":3}],\"total\":1,\"msgID\":2006")]
    public void A_malformed_list_is_logged_and_the_previous_one_kept(string bad)
    {
        HostMenus menus = Run(Backgrounds, Audios, Motions, Triggers, bad);

        Assert.Equal(2, menus.Backgrounds.Count);
        Assert.Single(menus.Audios);
        Assert.Single(menus.Motions);
        Assert.Equal(2, menus.Triggers.Count);
        // Still 4 after five texts, so a rejected list does not count as a change.
        Assert.Equal(4, menus.Version);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void The_lists_cannot_be_changed_through_what_the_menus_hand_out()
    {
        HostMenus menus = Run(Backgrounds);

        // Both checks are needed: an array also throws on Add, but a caller could cast to it and
        // overwrite its elements.
        Assert.False(menus.Backgrounds is BackgroundItem[]);
        Assert.Throws<NotSupportedException>(() => ((IList<BackgroundItem>)menus.Backgrounds).Add(new BackgroundItem(9, "x")));
    }

    // The host handles texts in order on its worker; Dispose lets it finish them.
    private HostMenus Run(params string[] texts)
    {
        var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path });
        foreach (string text in texts)
        {
            host.Bridge.Call(HostNames.SendMethod, text);
        }

        // Has to come before Menus is read, or the worker might still be busy with the last texts.
        host.Dispose();
        return host.Menus;
    }
}

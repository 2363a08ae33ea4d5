/*
 * Drives the garage's "More games" panel against a loopback server and checks the list, the
 * featured tile, the banner, the links opened and the log. The constructor serves five icons and a
 * banner; a test then changes routes or limits, serves a document built by the helpers at the end,
 * opens the garage and presses the button. Loading runs over many frames, so tests wait for a
 * visible sign of completion before they assert. Routes and limits have to be set before the
 * garage is opened, because its address is fixed at that point.
 */
using DriftGarage.CatalogueServer;
using DriftGarage.Content.Catalogue;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.UI;
using DriftGarage.Rewards;
using DriftGarage.Tests.Net;

namespace DriftGarage.Tests.Rewards;

/// <summary>The "More games" panel of the garage, filled from a catalogue on a loopback HTTP server.</summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// The index is the icon number, so a picture in the wrong row shows up as the wrong colour.
    /// </summary>
    private static readonly Color[] IconColours =
    [
        new(0.9f, 0.1f, 0.1f, 1f), new(0.1f, 0.8f, 0.2f, 1f), new(0.1f, 0.3f, 0.9f, 1f),
        new(0.9f, 0.8f, 0.1f, 1f), new(0.7f, 0.2f, 0.8f, 1f),
    ];

    /// <summary>
    /// Differs from all the icon colours, so an icon shown in the banner's place would be noticed.
    /// </summary>
    private static readonly Color BannerColour = new(0.2f, 0.9f, 0.9f, 1f);

    private readonly CatalogueGarage _garage = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a route that one test replaces or removes
    /// is back for the next.
    /// </summary>
    public CatalogueTests()
    {
        for (var i = 0; i < IconColours.Length; i++)
        {
            _garage.Routes[$"/icons/icon{i}.png"] = LoopbackResponse.Bytes(TestImages.Png(IconColours[i]), "image/png");
        }

        _garage.Routes["/banner.png"] = LoopbackResponse.Bytes(TestImages.Png(BannerColour, 32, 8), "image/png");
    }

    public void Dispose() => _garage.Dispose();

    /// <summary>
    /// Type "0" hides the picture and the close button even if the scene shows them, and "1" shows
    /// both even if it hides them. The rows that start shown tell "left alone" from "hidden": with
    /// "2" the close button ends as false or true, just as it began.
    /// </summary>
    [Theory]
    [InlineData("0", false, false, false)]
    [InlineData("1", false, true, true)]
    [InlineData("2", false, true, false)] // the close button stays as the scene has it
    [InlineData("3", false, false, false)] // everything stays as the scene has it
    [InlineData("0", true, false, false)]
    [InlineData("2", true, true, true)]
    [InlineData("3", true, true, true)]
    public void ThreeGamesAreListedInDocumentOrder_TheTileShowsTheFirst_AndTheBannerFollowsItsType(
        string type, bool placedShown, bool pictureShown, bool closeShown)
    {
        // Serve sets the route and returns the address, so the document is in place before the
        // scene loads.
        _garage.OpenGarage(_garage.Serve(Document(Games(3), Banner(type))));
        if (placedShown)
        {
            // Placed on screen by the scene, as another layout might have it.
            _garage.BannerPicture.SetActive(true);
            _garage.CloseBanner.SetActive(true);
        }

        _garage.OpenMoreGames();

        // Rows fill in document order, so the last row being ready means the earlier ones are too.
        // The tile fetches its own copy of the first icon and needs its own check.
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 3 && IconArrived(_garage.Entries[2], 2) && TileIconArrived()));
        Assert.Equal(["Game 0", "Game 1", "Game 2"], _garage.Entries.Select(CatalogueGarage.Title));
        for (var i = 0; i < 3; i++)
        {
            AssertShows(CatalogueGarage.Icon(_garage.Entries[i]), IconColours[i]);
        }

        var tile = _garage.Tile.GetComponent<HouseAds_SingleApp>()!;
        Assert.Equal("Game 0", tile.title!.Text);
        AssertShows(tile.icon!, IconColours[0]);

        Assert.Equal(pictureShown, _garage.BannerPicture.ActiveSelf);
        Assert.Equal(closeShown, _garage.CloseBanner.ActiveSelf);
        if (pictureShown)
        {
            // The banner picture is a separate download that may end after the list, so it gets
            // its own wait.
            Assert.True(_garage.WaitFor(() => _garage.BannerPicture.GetComponent<RawImage>()!.Texture?.Name == "banner.png"));
            AssertShows(_garage.BannerPicture.GetComponent<RawImage>()!, BannerColour);
        }

        // A good document must load without a single warning or error about the catalogue or its
        // links.
        Assert.Empty(_garage.CatalogueProblems);
    }

    [Fact]
    public void PressingAnEntryTheTileOrTheBannerOpensItsLink_AndTheCloseButtonsHideWhatTheyClose()
    {
        _garage.OpenGarage(_garage.Serve(Document(Games(3), Banner("1"))));
        _garage.OpenMoreGames();
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 3 && IconArrived(_garage.Entries[2], 2) && TileIconArrived()));

        _garage.Click(CatalogueGarage.OpenButton(_garage.Entries[1]));
        // The tile features the first game, so its link is game0 although game1 was clicked just
        // before.
        _garage.Click(_garage.Tile.GetComponent<HouseAds_SingleApp>()!.link!.GameObject);
        _garage.Click(_garage.BannerPicture);
        Assert.Equal(["https://example.com/game1", "https://example.com/game0", "https://example.com/promo"], _garage.Opened);

        _garage.Click(_garage.CloseBanner);
        Assert.False(_garage.BannerPicture.ActiveSelf);
        Assert.False(_garage.CloseBanner.ActiveSelf);

        _garage.Click(CatalogueGarage.Named(MoreGamesPanel.CloseName));
        Assert.False(_garage.Panel.ActiveSelf);
        _garage.OpenMoreGames();
        // Reopening must not append the games again: the count stays 3 and does not become 6.
        Assert.Equal(3, _garage.Entries.Count);
    }

    [Fact]
    public void TheListKeepsDocumentOrderWhileTheNextIconsArriveFirst()
    {
        var firstIcon = new TaskCompletionSource();
        // The copy keeps the icon's bytes but holds the answer until the task completes, so the
        // test and not network timing decides what arrives first.
        _garage.Routes["/icons/icon0.png"] = _garage.Routes["/icons/icon0.png"] with { HeldUntil = firstIcon.Task };
        _garage.OpenGarage(_garage.Serve(Document(Games(4), Banner("1"))));
        _garage.OpenMoreGames();

        // The next icons are asked for while the first is held back, and nothing jumps the queue.
        Assert.True(_garage.WaitFor(() => Enumerable.Range(1, 3).All(i => _garage.Server.Requests.Contains($"/icons/icon{i}.png"))));
        // Ten more frames give the later icons time to appear out of turn if the order were not
        // kept.
        _garage.Runner.Step(10);
        // The first row already exists while its icon is held, but its title stays empty until the
        // icon is in; games 1 to 3 have no row yet.
        var waiting = Assert.Single(_garage.Entries);
        Assert.Equal("", CatalogueGarage.Title(waiting));

        firstIcon.SetResult();
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 4 && IconArrived(_garage.Entries[3], 3)));
        Assert.Equal(["Game 0", "Game 1", "Game 2", "Game 3"], _garage.Entries.Select(CatalogueGarage.Title));
        for (var i = 0; i < 4; i++)
        {
            AssertShows(CatalogueGarage.Icon(_garage.Entries[i]), IconColours[i]);
        }
    }

    [Fact]
    public void ClosingThePanelWhileItLoadsAndOpeningItAgainFinishesTheListTheTileAndTheBanner()
    {
        var firstIcon = new TaskCompletionSource();
        var banner = new TaskCompletionSource();
        _garage.Routes["/icons/icon0.png"] = _garage.Routes["/icons/icon0.png"] with { HeldUntil = firstIcon.Task };
        _garage.Routes["/banner.png"] = _garage.Routes["/banner.png"] with { HeldUntil = banner.Task };
        _garage.OpenGarage(_garage.Serve(Document(Games(3), Banner("1"))));
        _garage.OpenMoreGames();
        // Icon 0 is requested twice, once for the list and once for the tile. Waiting for both and
        // for the banner makes sure that all three downloads are under way when the panel closes.
        Assert.True(_garage.WaitFor(() => _garage.Tile.ActiveSelf && _garage.Server.Requests.Count(p => p == "/icons/icon0.png") == 2 && _garage.Server.Requests.Contains("/banner.png")));

        _garage.Click(CatalogueGarage.Named(MoreGamesPanel.CloseName));
        // The held answers are released while the panel is closed, so what they bring has to be
        // picked up after it opens again.
        firstIcon.SetResult();
        banner.SetResult();
        _garage.Runner.Step(10);
        _garage.OpenMoreGames();

        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 3 && IconArrived(_garage.Entries[2], 2) && TileIconArrived()
            && _garage.BannerPicture.GetComponent<RawImage>()!.Texture?.Name == "banner.png"));
        // A few frames more, so that a load started twice would show its extra rows before the
        // titles are compared.
        _garage.Runner.Step(5);
        Assert.Equal(["Game 0", "Game 1", "Game 2"], _garage.Entries.Select(CatalogueGarage.Title));
        AssertShows(CatalogueGarage.Icon(_garage.Entries[0]), IconColours[0]);
    }

    /// <summary>
    /// The first value picks the fault in the switch below and the second is a piece of the log
    /// line it must cause.
    /// </summary>
    [Theory]
    [InlineData("bad JSON", "is not a catalogue document")]
    [InlineData("404 page", "is not a catalogue document")]
    [InlineData("a list, not an object", "is not a catalogue document")]
    [InlineData("numbers where text belongs", "is not a catalogue document")]
    [InlineData("slow server", "could not be fetched: no complete answer within 0.3 s")]
    [InlineData("document over 1 MB", "could not be fetched: the response is 2,097,152 bytes, over the limit")]
    public void ACatalogueThatCannotBeReadIsLoggedAndNothingShows(string problem, string logged)
    {
        // The limit is far below the 30 s header delay, and that delay is longer than the 20 s
        // WaitFor allows, so only the timeout can end the slow case in time. The garage's Dispose
        // resets the limits.
        WebLimits.Timeout = TimeSpan.FromSeconds(0.3);
        var address = _garage.Address("catalogue.json");
        switch (problem)
        {
            case "bad JSON":
                _garage.Serve("{\"games\": [{\"title\": \"Game 0\"");
                break;
            case "404 page":
                // No route has this name, so the server answers "not found". The expected log line
                // is the one for an unreadable document, not the one for a failed fetch.
                address = _garage.Address("no-such-catalogue.json");
                break;
            case "a list, not an object":
                _garage.Serve("[\"Game 0\", \"Game 1\"]");
                break;
            case "numbers where text belongs":
                _garage.Serve("{\"games\": [{\"title\": 5, \"link\": 6, \"image\": 7}], \"ads\": [{\"type\": 1}]}");
                break;
            case "slow server":
                _garage.Routes["/catalogue.json"] = LoopbackResponse.Text(Document(Games(3), Banner("1"))) with { HeaderDelay = TimeSpan.FromSeconds(30) };
                break;
            case "document over 1 MB":
                // 1,048,576 bytes sent twice make the 2,097,152 bytes that the log line has to
                // name.
                _garage.Routes["/catalogue.json"] = LoopbackResponse.Bytes(new byte[1024 * 1024], "application/json") with { Repeat = 2 };
                break;
        }

        _garage.OpenGarage(address);
        _garage.OpenMoreGames();

        // This text marks the end of loading, so the log and the empty panel are checked only
        // after it appears.
        Assert.True(_garage.WaitFor(() => _garage.Status.Text == "No games to show right now."));
        Assert.True(_garage.LogLines.Any(e => e.Message.Contains(logged, StringComparison.Ordinal)), string.Join("\n", _garage.LogLines.Select(e => e.Message)));
        _garage.Runner.Step(5);
        Assert.Empty(_garage.Entries);
        Assert.False(_garage.Tile.ActiveSelf);
        Assert.False(CatalogueGarage.Named(MoreGamesPanel.BannerName).ActiveSelf);
        // These fields are static and feed the tile and banner; they must still be empty after a
        // failed load.
        Assert.Equal("", HouseAds_Data.firstapp_title);
        Assert.Equal("", HouseAds_Data.type);
    }

    /// <summary>
    /// Titles are joined with "|". "Game 0||Game 2" means the middle row is there without a title,
    /// while "Game 0|Game 2" means the entry got no row. An empty text means no rows, and an empty
    /// featured title means the tile stays hidden.
    /// </summary>
    [Theory]
    [InlineData("games under another case", "has no \"games\" entries", "", "", true)]
    [InlineData("empty games", "has no \"games\" entries", "", "", true)]
    [InlineData("ads under another case", "has no \"ads\" entries", "Game 0|Game 1|Game 2", "Game 0", false)]
    [InlineData("entry keys in another case", "\"games\"[1] has no \"title\", \"link\", \"image\"", "Game 0||Game 2", "Game 0", true)]
    [InlineData("an entry that is null", "\"games\"[1] is not an object and is skipped", "Game 0|Game 2", "Game 0", true)]
    [InlineData("a game without its icon", "\"games\"[2] has no \"image\"", "Game 0|Game 1|Game 2", "Game 0", true)]
    public void WhatIsMissingIsLoggedAndTheRestShows(string problem, string logged, string titles, string featured, bool bannerShown)
    {
        var games = Games(3);
        var banner = Banner("1");
        switch (problem)
        {
            case "games under another case":
                // Only the case of the key changes, so the list counts as missing while the banner
                // in the same document still shows.
                games = games.Replace("\"games\"", "\"Games\"", StringComparison.Ordinal);
                break;
            case "empty games":
                games = "\"games\": []";
                break;
            case "ads under another case":
                banner = banner.Replace("\"ads\"", "\"ADS\"", StringComparison.Ordinal);
                break;
            case "entry keys in another case":
                // The entry is still an object, so it keeps its row, but none of the three renamed
                // keys is recognised.
                games = Games(3, i => i == 1 ? Entry(i).Replace("\"title\"", "\"Title\"").Replace("\"link\"", "\"Link\"").Replace("\"image\"", "\"IMAGE\"") : Entry(i));
                break;
            case "an entry that is null":
                // A null entry is skipped altogether, which leaves two rows where the document has
                // three.
                games = Games(3, i => i == 1 ? "null" : Entry(i));
                break;
            case "a game without its icon":
                // The game has a title and a link but no image key; it is still listed with its
                // title.
                games = Games(3, i => i == 2 ? $"{{\"title\": \"Game {i}\", \"link\": \"https://example.com/game{i}\"}}" : Entry(i));
                break;
        }

        _garage.OpenGarage(_garage.Serve(Document(games, banner)));
        _garage.OpenMoreGames();
        // Splitting an empty text would give one empty title instead of none, so that case is
        // handled apart.
        var expected = titles.Length == 0 ? [] : titles.Split('|');

        Assert.True(_garage.WaitFor(() => _garage.Logged(logged)), string.Join("\n", _garage.LogLines.Select(e => e.Message)));
        // With no games expected, the end of loading is seen when the status leaves its loading
        // text. Otherwise the last title is compared as well as the count, because a row exists
        // before its title is set.
        Assert.True(_garage.WaitFor(() => expected.Length == 0
            ? _garage.Status.Text != "Loading games…"
            : _garage.Entries.Count == expected.Length && CatalogueGarage.Title(_garage.Entries[^1]) == expected[^1]));
        // Leaves time for a surplus row to turn up before the exact list is compared.
        _garage.Runner.Step(5);
        Assert.Equal(expected, _garage.Entries.Select(CatalogueGarage.Title));
        Assert.Equal(featured.Length > 0, _garage.Tile.ActiveSelf);
        if (featured.Length > 0)
        {
            Assert.Equal(featured, _garage.Tile.GetComponent<HouseAds_SingleApp>()!.title!.Text);
        }

        Assert.Equal(bannerShown, _garage.BannerPicture.ActiveSelf);
        if (expected.Length == 0)
        {
            Assert.Equal("No games to show right now.", _garage.Status.Text);
        }
    }

    [Theory]
    [InlineData("missing", "not a PNG or JPEG image")]
    [InlineData("image bomb", "larger than 1024 x 1024")]
    [InlineData("over 4 MB", "over the limit of 4,194,304 bytes")]
    [InlineData("slow", "no complete answer within 0.3 s")]
    public void AnIconThatFailsLeavesThePlaceholderAndTheRestOfTheListShows(string problem, string logged)
    {
        WebLimits.Timeout = TimeSpan.FromSeconds(0.3);
        var icon = "/icons/icon1.png";
        switch (problem)
        {
            case "missing":
                // Without a route the server answers "not found", and the body of that answer
                // fails the image check.
                _garage.Routes.TryRemove(icon, out _);
                break;
            case "image bomb":
                // The side of 4096 is over the 1024 limit in each direction.
                _garage.Routes[icon] = LoopbackResponse.Bytes(TestImages.Bomb(4096), "image/png");
                break;
            case "over 4 MB":
                // Five times 1,048,576 is 5,242,880 bytes, over the limit of 4,194,304.
                _garage.Routes[icon] = LoopbackResponse.Bytes(new byte[1024 * 1024], "image/png") with { Repeat = 5 };
                break;
            case "slow":
                _garage.Routes[icon] = _garage.Routes[icon] with { HeaderDelay = TimeSpan.FromSeconds(30) };
                break;
        }

        _garage.OpenGarage(_garage.Serve(Document(Games(3), Banner("1"))));
        _garage.OpenMoreGames();

        // The third row is filled only after the second is settled, so by then the failed icon has
        // already been given up.
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 3 && IconArrived(_garage.Entries[2], 2)));
        Assert.Equal(["Game 0", "Game 1", "Game 2"], _garage.Entries.Select(CatalogueGarage.Title));
        // The failed row keeps its title and must show the same pixel as the placeholder at the
        // same point.
        Assert.Equal(CatalogueArt.Placeholder().GetPixel(64, 64), CatalogueGarage.Icon(_garage.Entries[1]).Texture!.GetPixel(64, 64));
        AssertShows(CatalogueGarage.Icon(_garage.Entries[0]), IconColours[0]);
        AssertShows(CatalogueGarage.Icon(_garage.Entries[2]), IconColours[2]);
        // Only the list asks for icon 1, since the tile uses icon 0, so one failure must give
        // exactly one line, and that line names the game.
        var line = Assert.Single(_garage.LogLines, e => e.Message.Contains("icon" + "1.png", StringComparison.Ordinal));
        Assert.Contains(logged, line.Message, StringComparison.Ordinal);
        Assert.Contains("\"Game 1\"", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABannerWhosePictureFailsIsLoggedAndTakenAway_TheListStays()
    {
        // The side of 2048 is over the image limit, and the same size must appear in the log line
        // checked below.
        _garage.Routes["/banner.png"] = LoopbackResponse.Bytes(TestImages.Bomb(2048), "image/png");
        _garage.OpenGarage(_garage.Serve(Document(Games(3), Banner("1"))));
        _garage.OpenMoreGames();

        Assert.True(_garage.WaitFor(() => _garage.Logged("banner picture")));
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 3 && IconArrived(_garage.Entries[2], 2)));
        // Type "1" asks for both the picture and its close button, so hiding them here is the
        // result of the failed download.
        Assert.False(_garage.BannerPicture.ActiveSelf);
        Assert.False(_garage.CloseBanner.ActiveSelf);
        Assert.Contains(_garage.LogLines, e => e.Message.Contains("banner.png not shown: an image of 2048 x 2048", StringComparison.Ordinal));
        Assert.Equal(["Game 0", "Game 1", "Game 2"], _garage.Entries.Select(CatalogueGarage.Title));
    }

    /// <summary>
    /// The last two values differ from an ordinary web link only by a leading dash and by a control
    /// character inside.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("-https://example.com/game")]
    [InlineData("https://example.com/\u0007game")]
    public void AnEntryWhoseLinkIsNotAWebOrStoreLinkOpensNothing(string link)
    {
        // Serializing the link quotes and escapes it, so the control character forms valid JSON
        // and reaches the link check instead of breaking the document.
        var games = Games(2, i => i == 1 ? $"{{\"title\": \"Game 1\", \"link\": {System.Text.Json.JsonSerializer.Serialize(link)}, \"image\": \"{_garage.Address("icons/icon1.png")}\"}}" : Entry(i));
        _garage.OpenGarage(_garage.Serve(Document(games, Banner("1"))));
        _garage.OpenMoreGames();
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == 2 && IconArrived(_garage.Entries[1], 1)));

        // The refused link is pressed first, so the good one after it also proves that a refusal
        // does not block later links.
        _garage.Click(CatalogueGarage.OpenButton(_garage.Entries[1]));
        _garage.Click(CatalogueGarage.OpenButton(_garage.Entries[0]));

        Assert.Equal(["https://example.com/game0"], _garage.Opened);
        Assert.Contains(_garage.LogLines, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Link refused", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutACatalogueAddressThePanelSaysSoAndNothingIsFetched()
    {
        _garage.OpenGarage("");
        _garage.OpenMoreGames();
        // Gives a fetch time to start, so that the empty request list below means something.
        _garage.Runner.Step(10);

        Assert.Equal("No game catalogue is set.", _garage.Status.Text);
        Assert.True(_garage.Status.GameObject.ActiveInHierarchy);
        Assert.Empty(_garage.Entries);
        Assert.False(_garage.Tile.ActiveSelf);
        Assert.Empty(_garage.Server.Requests);
        Assert.Contains(_garage.LogLines, e => e.Message.Contains("no catalogue address is set", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSampleCatalogueFillsThePanelWithItsGamesIconsAndBanner()
    {
        var sample = new SampleRoutes(_garage.Server.BaseAddress);
        // Named routes win over the fallback, so those set by the constructor are cleared to let
        // the sample answer for each path.
        _garage.Routes.Clear();
        _garage.Fallback = sample.Answer;
        _garage.OpenGarage(sample.DocumentAddress);
        _garage.OpenMoreGames();
        var games = SampleCatalogue.Games;

        // The last icon and the banner finish separately, so both are awaited; textures carry the
        // name of the picture they came from.
        Assert.True(_garage.WaitFor(() => _garage.Entries.Count == games.Count
            && CatalogueGarage.Icon(_garage.Entries[^1]).Texture?.Name == games[^1].Id + ".png"
            && _garage.BannerPicture.GetComponent<RawImage>()!.Texture?.Name == SampleCatalogue.BannerPath));
        Assert.Equal(games.Select(g => g.Title), _garage.Entries.Select(CatalogueGarage.Title));
        // Pairing rows with games by position catches an icon that landed in a neighbour's row.
        Assert.All(_garage.Entries.Zip(games), pair => Assert.Equal(pair.Second.Id + ".png", CatalogueGarage.Icon(pair.First).Texture!.Name));
        Assert.Equal(games[0].Title, _garage.Tile.GetComponent<HouseAds_SingleApp>()!.title!.Text);
        Assert.True(_garage.CloseBanner.ActiveSelf);
        Assert.Empty(_garage.CatalogueProblems);
    }

    /// <summary>
    /// The tile becomes active before its icon arrives, so being active is not enough and the
    /// texture name is checked too.
    /// </summary>
    private bool TileIconArrived() => _garage.Tile.ActiveSelf && _garage.Tile.GetComponent<HouseAds_SingleApp>()!.icon!.Texture?.Name == "icon0.png";

    /// <summary>
    /// A title counts as arrival because a row is filled only once its icon is settled. This lets
    /// the wait end for a failed icon too, whose texture never gets the expected name.
    /// </summary>
    private static bool IconArrived(GameObject entry, int index) =>
        CatalogueGarage.Title(entry).Length > 0 || CatalogueGarage.Icon(entry).Texture?.Name == $"icon{index}.png";

    private static void AssertShows(RawImage image, Color colour)
    {
        // One pixel at the centre stands for the solid picture. The expected colour passes through
        // the same 8-bit storage, since 0.1 times 255 is 25.5, which no byte can hold.
        var texture = image.Texture!;
        // As stored in 8 bits, like the served picture.
        Assert.Equal(TestImages.Solid(colour, 1, 1).GetPixel(0, 0), texture.GetPixel(texture.Width / 2, texture.Height / 2));
    }

    /// <summary>
    /// Tests replace the quoted keys by exact text, so their spelling here has to match those
    /// replacements. The image address points at this test's own server.
    /// </summary>
    private string Entry(int i) =>
        $"{{\"title\": \"Game {i}\", \"link\": \"https://example.com/game{i}\", \"image\": \"{_garage.Address($"icons/icon{i}.png")}\", \"rating\": \"5\"}}";

    /// <summary>
    /// The callback gets the index and returns any JSON text, even "null", which lets a test spoil
    /// one entry and keep the others. The result is a fragment without outer braces.
    /// </summary>
    private string Games(int count, Func<int, string>? entry = null) =>
        "\"games\": [" + string.Join(", ", Enumerable.Range(0, count).Select(entry ?? Entry)) + "]";

    /// <summary>
    /// The second entry has type "0", so a banner that shows for type "1" also proves that the
    /// first entry is the one used.
    /// </summary>
    private string Banner(string type) =>
        $"\"ads\": [{{\"type\": \"{type}\", \"image_link\": \"{_garage.Address("banner.png")}\", \"goto_link\": \"https://example.com/promo\"}}, {{\"type\": \"0\"}}]";

    /// <summary>
    /// Joins the two fragments without checking them, so a test can pass renamed keys or an empty
    /// list as they are.
    /// </summary>
    private static string Document(string games, string ads) => "{" + games + ", " + ads + ", \"version\": \"2\"}";
}

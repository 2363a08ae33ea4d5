using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using DriftGarage.CatalogueServer;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Rewards;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Tests.Rewards;

/// <summary>
/// The real garage with its catalogue served from a loopback HTTP server: routes are set per
/// test, the "More games" button is pressed like a player would, links that would open are
/// collected instead of launched, and the log is captured.
/// </summary>
internal sealed class CatalogueGarage : IDisposable
{
    private readonly Action<string, IReadOnlyList<string>> _realLauncher = LinkOpener.Launcher;
    private readonly LogCapture _log;

    public CatalogueGarage()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        HouseAds_Data.Clear();
        SkidmarksTemplate.Register();
        Runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        Server = new LoopbackHttpServer(path => Routes.TryGetValue(path, out var r) ? r : Fallback?.Invoke(path) ?? LoopbackResponse.NotFound());
        LinkOpener.Launcher = (_, args) => Opened.Add(args[^1]);
        _log = Log.Capture();
    }

    public HeadlessRunner Runner { get; } = new();

    public LoopbackHttpServer Server { get; }

    public ConcurrentDictionary<string, LoopbackResponse> Routes { get; } = new();

    /// <summary>Answers the paths <see cref="Routes"/> does not name.</summary>
    public Func<string, LoopbackResponse>? Fallback { get; set; }

    public List<string> Opened { get; } = new();

    public IReadOnlyList<LogEntry> LogLines => _log.Entries;

    public GameObject Panel => Named(MoreGamesPanel.PanelName);

    public GameObject Tile => Named(MoreGamesPanel.TileName);

    public GameObject BannerPicture => Named(MoreGamesPanel.BannerImageName);

    public GameObject CloseBanner => Named(MoreGamesPanel.CloseBannerName);

    public Transform ListContent => Named(MoreGamesPanel.ListName).GetComponent<ScrollRect>()!.Content!.Transform;

    public Label Status => Named(MoreGamesPanel.ListName).GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.Name == "Status");

    public IReadOnlyList<GameObject> Entries => Enumerable.Range(0, ListContent.ChildCount).Select(i => ListContent.GetChild(i).GameObject).ToList();

    /// <summary>A catalogue document at /catalogue.json with icons under /icons/.</summary>
    public string Serve(string document)
    {
        Routes["/catalogue.json"] = LoopbackResponse.Text(document);
        return Server.Address("catalogue.json");
    }

    public string Address(string path) => Server.Address(path);

    public void OpenGarage(string address)
    {
        CatalogueAddress.Current = address;
        Runner.LoadScene(GameNames.Garage);
        Runner.Step(3);
    }

    public void OpenMoreGames()
    {
        Click(Named(MoreGamesPanel.OpenButtonName));
        Assert.True(Panel.ActiveInHierarchy);
    }

    public static string Title(GameObject entry) => entry.Transform.Find("Title")!.GameObject.GetComponent<Label>()!.Text;

    public static RawImage Icon(GameObject entry) => entry.Transform.Find("Icon")!.GameObject.GetComponent<RawImage>()!;

    public static GameObject OpenButton(GameObject entry) => entry.Transform.Find(GameNames.CatalogueEntryButton)!.GameObject;

    /// <summary>Warnings and errors of the catalogue and of links; the garage's other services log their own.</summary>
    public IEnumerable<LogEntry> CatalogueProblems => LogLines.Where(e => e.Level != LogLevel.Info
        && (e.Message.StartsWith("Catalogue", StringComparison.Ordinal) || e.Message.Contains("link", StringComparison.OrdinalIgnoreCase)));

    public bool Logged(string text) => LogLines.Any(e => e.Level != LogLevel.Info && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames until the condition holds; false if it does not within a generous wall-clock bound.</summary>
    public bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            Thread.Sleep(1);
            Runner.Step();
        }

        return true;
    }

    public void Click(GameObject element)
    {
        // A frame for the list to place what arrived last, as it is before the player sees it.
        Runner.Step();
        Assert.True(element.ActiveInHierarchy, element.Name + " is on screen");
        Runner.Input.SetPointer(element.GetComponent<RectTransform>()!.ScreenRect.Center);
        Runner.Input.PressButton(0);
        Runner.Step();
        Runner.Input.ReleaseButton(0);
        Runner.Step();
    }

    public static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    public void Dispose()
    {
        _log.Dispose();
        LinkOpener.Launcher = _realLauncher;
        CatalogueAddress.Current = "";
        HouseAds_Data.Clear();
        WebLimits.Reset();
        VehicleSettings.SkidmarksManager = null;
        Server.Dispose();
        Runner.Dispose();
    }
}

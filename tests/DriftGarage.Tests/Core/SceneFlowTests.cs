/*
 * Runs scene changes on a headless runner whose list holds only "garage" and "Desert", both with
 * empty builders. Choose records the map's name, shows the loading panel and asks for the load,
 * which the tests let finish by stepping frames. A name outside the list must leave the garage
 * active and the panel hidden again.
 */
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Core;

/// <summary>The map buttons' loader and the objects that outlive or end with a scene.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public SceneFlowTests()
    {
        _runner.Scenes.Add("garage", () => { });
        _runner.Scenes.Add("Desert", () => { });
        _runner.LoadScene("garage");
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>A hidden loading panel with the progress slider as its child, and the loader bound to it.</summary>
    private static (GoToTheMap Loader, GameObject Panel) MapLoader()
    {
        // The slider's parent is the panel, and the loader is handed only the slider, so the tests
        // see the panel appear through that link. The panel starts hidden, which makes a later
        // ActiveSelf of true the work of Choose.
        var panel = new GameObject("LoadingPanel");
        panel.SetActive(false);
        var sliderObject = new GameObject("Progress");
        sliderObject.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var slider = sliderObject.AddComponent<Slider>();
        var loader = new GameObject("MapLoader").AddComponent<GoToTheMap>(g => g.slider = slider);
        return (loader, panel);
    }

    [Fact]
    public void AMapButtonShowsTheLoadingPanelAndLoadsTheMap()
    {
        var (loader, panel) = MapLoader();
        _runner.Step();

        loader.Choose("Desert");

        Assert.Equal("Desert", loader.lvl);
        Assert.True(panel.ActiveSelf);
        _runner.Step(2);
        Assert.Equal("Desert", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void AMapThatCannotBeLoadedDoesNotLeaveTheLoadingPanelOverTheGarage()
    {
        var (loader, panel) = MapLoader();
        _runner.Step();
        using var log = Log.Capture();

        // "Moon" was never registered, so the load is refused; the steps give the loader frames in
        // which to take the panel down.
        loader.Choose("Moon");
        _runner.Step(3);

        Assert.True(log.Contains(LogLevel.Error, "Scene 'Moon' couldn't be loaded because it is not in the build list."));
        Assert.Equal("garage", SceneManager.GetActiveScene().Name);
        Assert.False(panel.ActiveSelf, "the garage stays usable: no loading panel for a load that never comes");

        // The next button still works.
        loader.Choose("Desert");
        Assert.True(panel.ActiveSelf);
        _runner.Step(2);
        Assert.Equal("Desert", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void DestroyThisEndsItsObjectEightSecondsAfterItsFirstFrameWhateverSceneIsShown()
    {
        var holder = new GameObject("Helper");
        holder.AddComponent<DontDestroy>();
        holder.AddComponent<DestroyThis>();
        // The first frame starts the eight seconds, so it is run before the load. The checks then
        // fall at about 7.9 and 8.1 seconds, either side of the deadline.
        _runner.Step();

        SceneManager.LoadScene("Desert");
        _runner.Advance(7.9f);
        Assert.Equal("Desert", SceneManager.GetActiveScene().Name);
        Assert.True(holder != null, "kept across the load and not yet due");

        _runner.Advance(0.2f);
        Assert.True(holder == null);
    }
}

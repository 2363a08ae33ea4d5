/*
 * Loads scenes again and again on a headless runner and checks that one helper object survives and
 * that its first child follows the active scene. The first test uses the real garage and ends by
 * opening the offer wall; the second builds two tiny scenes to look at the scene that created the
 * helper.
 */
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Rewards;

namespace DriftGarage.Tests.Rewards;

/// <summary>The helper kept across loads, whose first child (the garage's rewards tray) shows only in the garage.</summary>
public sealed class AdsHelperTests
{
    [Fact]
    public void TwentyGarageLoadsKeepOneHelper_WhoseTrayShowsOnlyInTheGarage()
    {
        using var garage = new RewardsGarage();
        garage.OpenGarage();
        var first = RewardsGarage.Named(GarageRewards.HelperName).GetComponent<ADS_helper>()!;
        for (var i = 0; i < 20; i++)
        {
            // Loads 3, 7, 11, 15 and 19 go to the map, so garage to garage and both crossings all
            // occur.
            garage.Runner.LoadScene(i % 4 == 3 ? RewardsGarage.Map : "garage");
            garage.Runner.Step(2);
            var helpers = GameEngine.Current.AllObjects.Where(o => o.GetComponent<ADS_helper>() != null).ToList();
            Assert.Same(first.GameObject, Assert.Single(helpers));
            Assert.Equal(SceneManager.GetActiveScene().Name == "garage", first.Transform.GetChild(0).GameObject.ActiveSelf);
        }

        // The loop ended on the map (i = 19), so the garage is loaded once more before its button
        // can be clicked.
        garage.Runner.LoadScene("garage");
        garage.Runner.Step(2);
        Assert.Single(GameEngine.Current.AllObjects, o => o.Name == GarageRewards.TrayName);
        garage.Click(RewardsGarage.Named(GarageRewards.OffersButtonName));
        Assert.True(garage.Runner.RunUntil(() => ((LocalOfferWall)OfferWall.Service).Screen != null, 1f));
    }

    [Fact]
    public void InTheSceneThatMadeTheHelperItsTrayKeepsTheStateTheSceneGaveIt()
    {
        using var world = new HeadlessRunner();
        world.Scenes.Add("Map", () =>
        {
            var helper = new GameObject("Helper");
            helper.AddComponent<ADS_helper>();
            new GameObject("Child").Transform.SetParent(helper.Transform);
        });
        // This scene makes no helper, so the child can be here only because the first one was
        // kept.
        world.Scenes.Add("garage", () => new GameObject("Garage Marker"));
        world.LoadScene("Map");
        world.Step(2);
        // The reference is taken while one Child exists; loading Map again runs its builder again,
        // and a later search by name could find two.
        var child = GameEngine.Current.AllObjects.Single(o => o.Name == "Child");
        Assert.True(child.ActiveSelf);

        world.LoadScene("Map");
        world.Step(2);
        Assert.False(child.ActiveSelf);
        world.LoadScene("garage");
        world.Step(2);
        Assert.True(child.ActiveSelf);
    }

}

using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Ads;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>
/// Pays for a rewarded video watched to the end: the last drive's money once more while the
/// garage's "GETX2" panel is up (and the panel goes, so it pays once), else a flat 5 000.
/// </summary>
/// <remarks>
/// The service may report from any thread; the reward touches the scene and the store, so it is
/// applied on the main thread, at the queue's stage of the next frame.
/// </remarks>
public sealed class VideoListenerImplementation : IRewardedVideoListener
{
    public const int FlatReward = 5000;

    private readonly MainThreadQueue _mainThread;

    /// <summary>Made on the main thread, whose queue it keeps.</summary>
    public VideoListenerImplementation() => _mainThread = GameEngine.Current.MainThread;

    /// <summary>The wallet, looked up on "PlaceForCar" at every completion.</summary>
    public CarSelector? carSelector { get; private set; }

    public void onVideoCompleted() => _mainThread.Post(Reward);

    private void Reward()
    {
        carSelector = OfrixTest.FindWallet();
        if (carSelector == null)
        {
            Log.Warning($"Rewarded video: there is no \"{GameNames.PlaceForCar}\" with a car selector; the reward is not paid.");
            return;
        }

        WalletSync.Refresh(carSelector);
        if (GameObject.Find(GameNames.DriftResultPanel) != null)
        {
            var label = GameObject.Find(GameNames.DriftMoneyLabel)?.GetComponent<Label>();
            if (label == null)
            {
                Log.Warning($"Rewarded video: \"{GameNames.DriftResultPanel}\" is up without its \"{GameNames.DriftMoneyLabel}\" label; the reward is not paid.");
                return;
            }

            var money = carSelector.Money;
            if (!MoneyText.TryParse(label.Text, out var drive))
            {
                Log.Warning($"Rewarded video: the last drive's money {MoneyText.Quote(label.Text)} is not a whole number; the reward is not paid.");
                return;
            }

            carSelector.Money = MoneyMath.Add(money, drive);
            GameObject.Find(GameNames.DriftResultPanel)?.SetActive(false);
            Log.Info($"Rewarded video: the last drive's {drive} paid again.");
        }
        else
        {
            carSelector.Money = MoneyMath.Add(carSelector.Money, FlatReward);
            Log.Info($"Rewarded video: {FlatReward} paid.");
        }

        carSelector.UpdateMoney();
    }
}

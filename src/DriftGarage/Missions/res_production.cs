using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Missions;

/// <summary>
/// The production site of the delivery chain: the player's car arriving with all three resources
/// and no product turns them into one product.
/// </summary>
public sealed class res_production : Behaviour
{
    public const string ClearedLogLine = "Ресурсы занулил: ";
    public const string ProductLogLine = "Продукт: ";

    /// <summary>The three resource icons, indexed like <see cref="Resource_manager.res"/>.</summary>
    public GameObject?[] res_ico = [];

    /// <summary>The product icon, shown once the product is made.</summary>
    public GameObject? prod_ico;

    /// <summary>Resources counted at the last entry.</summary>
    public int ready_to_prod;

    protected override void OnTriggerEnter(Collider other)
    {
        ready_to_prod = 0;
        if (!other.GameObject.CompareTag(GameNames.PlayerTag) || Resource_manager.prod1 != 0)
        {
            return;
        }

        var res = Resource_manager.res;
        foreach (var flag in res)
        {
            ready_to_prod += flag;
        }

        if (ready_to_prod < Resource_manager.ResourceCount)
        {
            return;
        }

        var icons = res_ico ?? [];
        if (icons.Length < res.Count)
        {
            // Checked before anything changes, so a badly set up site takes nothing from the car.
            Log.Error($"Production site '{GameObject.Name}' has {icons.Length} resource icons for {res.Count} resources; nothing produced.");
            return;
        }

        Resource_manager.prod1 = 1;
        prod_ico?.SetActive(true);
        for (var index = 0; index < res.Count; index++)
        {
            res[index] = 0;
            icons[index]?.SetActive(false);
            Log.Info(ClearedLogLine + res[index].ToString(CultureInfo.InvariantCulture));
        }

        Log.Info(ProductLogLine + Resource_manager.prod1.ToString(CultureInfo.InvariantCulture));
    }
}

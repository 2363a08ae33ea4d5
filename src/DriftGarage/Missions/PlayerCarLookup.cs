using DriftGarage.Core;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>The player's car: child 0 of the car holder, which carries it from the garage into a map.</summary>
internal static class PlayerCarLookup
{
    public static Transform? Find()
    {
        var holder = GameObject.Find(GameNames.PlaceForCar);
        return holder != null && holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0) : null;
    }
}

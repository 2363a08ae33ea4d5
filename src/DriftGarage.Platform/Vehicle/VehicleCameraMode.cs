namespace DriftGarage.Platform.Vehicle;

/// <summary>How the follow camera looks at the player's car. The values are part of the game's contract: third person is 0.</summary>
public enum VehicleCameraMode
{
    /// <summary>Behind and above the car, swinging with its direction of travel.</summary>
    ThirdPerson = 0,

    /// <summary>Stands still and turns to watch the car; moves ahead of it when the car gets too far away.</summary>
    FixedPosition = 1,

    /// <summary>High above the car, looking down.</summary>
    TopDown = 2,

    /// <summary>On the bonnet, looking ahead.</summary>
    Hood = 3,
}

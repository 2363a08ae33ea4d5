namespace DriftGarage.Content.Cars;

/// <summary>The default paint scheme a body texture is given.</summary>
public enum CarLiveryStyle
{
    /// <summary>Thin double pinstripe along the flanks.</summary>
    Pinstripe,

    /// <summary>A flank stripe that sweeps up towards the back.</summary>
    SideSwoosh,

    /// <summary>Twin racing stripes over nose, bonnet, roof, boot and tail.</summary>
    TwinStripes,

    /// <summary>Lower body in a second colour below the belt line.</summary>
    TwoTone,

    /// <summary>Dark side intakes behind the doors and an accent line.</summary>
    SportIntake,

    /// <summary>A broad coloured band along the flanks.</summary>
    Band,

    /// <summary>Start-number roundels on the doors and bonnet with diagonal stripes.</summary>
    RallyNumber,
}

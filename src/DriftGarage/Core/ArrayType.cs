namespace DriftGarage.Core;

/// <summary>
/// Byte 0 of every encoded <see cref="ArrayPrefs"/> array. Only Float and Bool are written by the
/// game; the rest are reserved so that old or foreign values are never read as something else.
/// </summary>
public enum ArrayType : byte
{
    Float = 0,
    Int32 = 1,
    Bool = 2,
    String = 3,
    Vector2 = 4,
    Vector3 = 5,
    Quaternion = 6,
    Color = 7,
}

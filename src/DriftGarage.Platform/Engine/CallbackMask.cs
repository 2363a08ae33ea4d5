/*
 * Bit flags for per-frame callbacks, combinable with OR into one value.
 */
namespace DriftGarage.Platform.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    OnGui = 8,
}

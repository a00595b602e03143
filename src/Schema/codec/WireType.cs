/*
 * Gives the low three bits of each field key, so values must stay below 8.
 */
namespace Lanehold.Schema;

public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

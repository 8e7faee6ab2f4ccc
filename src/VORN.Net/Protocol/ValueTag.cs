namespace VORN.Net.Protocol;

/// <summary>The type tag written before every value; typed arrays carry one element tag for all elements.</summary>
public enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    Vector3 = 9,
    Quaternion = 10,
    ObjectArray = 11,
    Table = 12,
    TypedArray = 13,
    /// <summary>Element tag of a typed array of booleans (bool itself travels as False/True).</summary>
    Bool = 14,
}

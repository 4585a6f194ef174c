namespace Backtrail.Game;

/// <summary>Which axle a rig serves; the garage also uses it to say which wheel set it edits.</summary>
public enum Side
{
    Front = 0,
    Rear = 1,
}

/// <summary>Which of the two numbers of a <see cref="SuspensionValue"/> the rig reads.</summary>
public enum ValueType
{
    Float = 0,
    Int = 1,
}

/// <summary>
/// One named adjustment of a suspension rig. Both numbers are always kept and saved; the rig reads only the one
/// its <see cref="valueType"/> names. The name is the key for copying, saving and the limits table.
/// </summary>
[Serializable]
public sealed class SuspensionValue
{
    public string? ValueName;
    public ValueType valueType;
    public float FloatValue;
    public int IntValue;

    /// <summary>An empty value (no name, zero numbers), as the record reader makes it.</summary>
    public SuspensionValue() { }

    public SuspensionValue(string name, ValueType type, float floatValue, int intValue)
    {
        ValueName = name;
        valueType = type;
        FloatValue = floatValue;
        IntValue = intValue;
    }

    public SuspensionValue DeepCopy() => new() { ValueName = ValueName, valueType = valueType, FloatValue = FloatValue, IntValue = IntValue };

    /// <summary>Takes both numbers of <paramref name="receiveFrom"/>; the name and type stay.</summary>
    public void ReceiveValues(SuspensionValue receiveFrom)
    {
        IntValue = receiveFrom.IntValue;
        FloatValue = receiveFrom.FloatValue;
    }

    /// <summary>The number the rig uses as a float: the float of a Float value.</summary>
    public float F => FloatValue;

    /// <summary>The number the rig uses as an index or switch: the int of an Int value.</summary>
    public int I => IntValue;

    public override string ToString() => ValueName + " = " + (valueType == ValueType.Float
        ? FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>The values every rig has. Each family's record derives from it and adds its own.</summary>
[Serializable]
public class SuspensionControls
{
    public SuspensionValue Travel = new("Travel", ValueType.Float, 0.3f, 0);
    public SuspensionValue Stiffness = new("Stiffness", ValueType.Float, 20000f, 0);
    public SuspensionValue Damping = new("Damping", ValueType.Float, 1000f, 0);
    public SuspensionValue ShocksGroup = new("Shocks", ValueType.Int, 0f, 0);
    public SuspensionValue ShocksSize = new("Shocks size", ValueType.Float, 1f, 0);
}

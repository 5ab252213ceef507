using Kiln;

namespace Shell.Services;

// The named values designers set on a CustomBehaviour: one record type per kind of value.

[Serializable]
public class Vector2Pair
{
    public string Name = "";
    public Vector2 Value;
}

[Serializable]
public class Vector3Pair
{
    public string Name = "";
    public Vector3 Value;
}

[Serializable]
public class QuaternionPair
{
    public string Name = "";
    public Quaternion Value = Quaternion.identity;
}

[Serializable]
public class StringPair
{
    public string Name = "";
    public string Value = "";
}

[Serializable]
public class BoolPair
{
    public string Name = "";
    public bool Value;
}

[Serializable]
public class NumberPair
{
    public string Name = "";
    public double Value;
}

[Serializable]
public class RectOffsetPair
{
    public string Name = "";
    public RectOffset Value = new();
}

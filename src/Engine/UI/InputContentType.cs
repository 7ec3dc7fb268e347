namespace Engine.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Shown as mask characters; any character may be typed.</summary>
    Password,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,

    /// <summary>Letters and digits of the ASCII range.</summary>
    Alphanumeric,
}

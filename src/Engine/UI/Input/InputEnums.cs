namespace Stagehand.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts, and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,
    /// <summary>The letters A to Z (either case) and the digits.</summary>
    Alphanumeric,
    /// <summary>Any character, shown as bullets; it cannot be copied or cut out of the field.</summary>
    Password,
}

/// <summary>How an <see cref="InputField"/> treats lines and the Enter key.</summary>
public enum LineType
{
    /// <summary>One line that scrolls sideways; Enter submits.</summary>
    SingleLine,
    /// <summary>Wrapped lines; Enter submits.</summary>
    MultiLineSubmit,
    /// <summary>Wrapped lines; Enter starts a new line.</summary>
    MultiLineNewline,
}

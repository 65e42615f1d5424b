namespace Duskvale.Engine.UI;

/// <summary>What an input field accepts; passwords and pins show masked.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, spaces, apostrophes and hyphens.</summary>
    Name,
    EmailAddress,
    /// <summary>Anything, shown as mask characters.</summary>
    Password,
    /// <summary>Digits, shown as mask characters.</summary>
    Pin,
}

namespace Velko.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum InputFieldContentType
{
    /// <summary>Any text.</summary>
    Standard = 0,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber = 1,

    /// <summary>Any text, shown as dots.</summary>
    Password = 2,
}

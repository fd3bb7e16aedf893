namespace MarbleMischief.Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum InputContent : byte
{
    Any,
    Digits,
    LettersAndDigits,
}

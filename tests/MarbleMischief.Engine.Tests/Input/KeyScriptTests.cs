using MarbleMischief.Engine.Input;

namespace MarbleMischief.Engine.Tests.Input;

public class KeyScriptTests
{
    public static TheoryData<string, string, Key[], string[]> Lines => new()
    {
        { "letters and main-row digits", "W 3", [Key.W, Key.D3], [] },
        { "keys by name", "Enter Down F11 Minus", [Key.Enter, Key.Down, Key.F11, Key.Minus], [] },
        { "a named input stays a named input", "Jump", [], ["Jump"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void AScriptLineBecomesTheKeysOfOneFrame(string why, string line, Key[] keys, string[] named)
    {
        var frame = new InputFrame();
        var script = ScriptedInput.Parse(line + "\n");
        Assert.Equal(1, script.Remaining);
        script.Poll(frame);
        var down = Enum.GetValues<Key>().Where(k => frame.KeysDown[(int)k]).ToArray();
        Assert.True(keys.Order().SequenceEqual(down.Order()), $"{why}: {string.Join(' ', down)}");
        Assert.True(named.SequenceEqual(frame.NamedDown), why);
    }

    [Theory]
    [InlineData("12")]
    [InlineData("None")]
    [InlineData("enter")]
    [InlineData("Jumpp")]
    public void WhatNamesNoKeyIsRefused(string token) =>
        Assert.Throws<FormatException>(() => ScriptedInput.Parse(token));
}

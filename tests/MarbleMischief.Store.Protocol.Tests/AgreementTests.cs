/*
 * Fixes the formats of the store protocol by calling its static helpers directly: which texts
 * count as session codes, which secrets pass the server's and the client's check, and how path
 * segments become a relative URI.
 */
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Protocol.Tests;

/// <summary>The rules both sides check: a session code has one spelling, and a secret is long and plain enough.</summary>
public sealed class AgreementTests
{
    /// <summary>
    /// 999998 is the last valid code. Leading zeros, signs and spaces are refused, since 007 would
    /// otherwise be a second spelling of 7.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("48213", true)]
    [InlineData("999998", true)]
    [InlineData("999999", false)]
    [InlineData("1000000", false)]
    [InlineData("", false)]
    [InlineData("007", false)]
    [InlineData("-1", false)]
    [InlineData("+1", false)]
    [InlineData(" 1", false)]
    [InlineData("12a", false)]
    [InlineData("\u0663", false)] // a digit, but not an ASCII one
    public void ASessionCodeIsPlainDecimalUpToTheLastCode(string text, bool valid) =>
        Assert.Equal(valid, SessionCode.IsValid(text));

    /// <summary>
    /// The flags are the server's and the client's verdict. 21 characters fail both checks and 22
    /// pass. The characters + / = . ~ pass on the server alone, while a space or an accented letter
    /// fails both.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuv", true, true)] // 22 characters: 128 bits of base64
    [InlineData("abcdefghijklmnopqrstu", false, false)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUV-_0123456789", true, true)]
    [InlineData("abcdefghijklmnopqrstuv+/==", true, false)]
    [InlineData("abcdefghijklmnopqrstuv.~", true, false)]
    [InlineData("abcdefghijklmnopqrstuv ", false, false)]
    [InlineData("abcdefghijklmnopqrstuv\u00e9", false, false)]
    public void TheServerTakesAnyBase64OrHexSecretAndAClientKeepsOnlyBase64url(string secret, bool server, bool client) =>
        Assert.Equal((server, client), (ClientSecret.IsWellFormed(secret), ClientSecret.IsBase64Url(secret)));

    [Fact]
    public void ASecretIsAtMost256CharactersAndANewOnePassesBothChecks()
    {
        Assert.True(ClientSecret.IsWellFormed(new string('a', 256)));
        Assert.False(ClientSecret.IsWellFormed(new string('a', 257)));
        Assert.False(ClientSecret.IsBase64Url(new string('a', 257)));
        var made = Enumerable.Range(0, 20).Select(_ => ClientSecret.New()).ToArray();
        Assert.All(made, s => Assert.True(ClientSecret.IsWellFormed(s) && ClientSecret.IsBase64Url(s), s));
        // A generator that kept returning the same well-formed secret would pass the checks above
        // and fail here.
        Assert.Equal(made.Length, made.Distinct().Count());
    }

    [Fact]
    public void ASessionPathNamesTheSessionsNodeAndEncodesEachSegmentAlone()
    {
        Assert.Equal([StorePaths.SessionsNode, "48213"], StorePaths.Session(48213));
        Assert.Equal("db/game%20session/48213", StorePaths.RelativeUri(StorePaths.Session(48213)));
        // The slash inside a segment becomes %2F, so a/b stays one segment and is not read as two
        // levels of the path.
        Assert.Equal("db/a%2Fb/c", StorePaths.RelativeUri(["a/b", "c"]));
    }
}

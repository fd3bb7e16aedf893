/*
 * Checks how the JSON data of a child-added event is decoded: fixed cases state what is accepted
 * and what is refused, and a seeded random run checks that damaged input leads to a refusal and
 * not to an exception.
 */
using System.Text;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Protocol.Tests;

public sealed class ChildAddedEventTests
{
    /// <summary>
    /// The expected text is key|from|value, or null for a refusal. The key must be a non-empty
    /// string and the value an object, which keeps its spacing; a missing or non-string from is
    /// tolerated and shows as empty.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "{\"key\":\"k1\",\"from\":\"f\",\"value\":{\"playerID\":2,\"firstAction\":7}}", "k1|f|{\"playerID\":2,\"firstAction\":7}" },
        { "{\"value\":{ \"drawNewHand\" : true },\"key\":\"k2\"}", "k2||{ \"drawNewHand\" : true }" },
        { "{\"key\":\"k3\",\"from\":5,\"value\":{}}", "k3||{}" },
        { "{\"key\":\"\",\"value\":{}}", null },
        { "{\"key\":7,\"value\":{}}", null },
        { "{\"key\":\"k\",\"value\":\"World\"}", null },
        { "{\"key\":\"k\"}", null },
        { "[{\"key\":\"k\",\"value\":{}}]", null },
        { "{\"key\":\"k\",\"value\":{}", null },
        { "", null },
        { "null", null },
        { "{\"key\":\"k\",\"value\":{}} trailing", null },
        { new string('[', 100) + new string(']', 100), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DecodesAChildKeepingItsValueTextOrRefuses(string data, string? expected)
    {
        var ok = ChildAddedEvent.TryDecode(data, out var child);
        Assert.Equal(expected, ok ? $"{child.Key}|{child.From}|{child.ValueJson}" : null);
    }

    [Fact]
    public void RandomAndMutatedInputIsRefusedWithoutAnException()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(11);
        const string valid = "{\"key\":\"0191a2b3c4d500000000\",\"from\":\"ab12\",\"value\":{\"playerID\":2,\"firstAction\":7,\"secondAction\":4,\"thirdAction\":1}}";
        const string alphabet = "{}[]\":,\\ 0123456789truefalsnkeyvalue\u00e9\ud800";
        var decoded = 0;
        for (var round = 0; round < 5000; round++)
        {
            var text = new StringBuilder(valid);
            // Makes one to five edits, as the upper bound of Next is exclusive. The valid text is
            // far longer than that, so it never runs empty.
            for (var i = random.Next(1, 6); i > 0; i--)
            {
                var at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0: text.Remove(at, 1); break;
                    case 1: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: text[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            if (ChildAddedEvent.TryDecode(text.ToString(), out var child))
            {
                decoded++;
                Assert.False(string.IsNullOrEmpty(child.Key));
            }
            // Pure noise of up to 199 UTF-16 units, unpaired surrogates included. The result is
            // ignored: an exception is what would fail the test.
            ChildAddedEvent.TryDecode(new string(Enumerable.Range(0, random.Next(200)).Select(_ => (char)random.Next(0x10000)).ToArray()), out _);
        }
        // Both outcomes have to occur among the 5,000 mutations, or one of the two paths was never
        // exercised.
        Assert.InRange(decoded, 1, 4999);
    }
}

/*
 * Checks that JsonRecord writes and reads the public fields of a plain class. Serialize returns
 * compact text, while Deserialize returns a result with Ok, Value and Error, so bad input is
 * reported without an exception.
 */
using MarbleMischief.Engine.Data;

namespace MarbleMischief.Engine.Tests;

public class JsonRecordTests
{
    private sealed class Action3
    {
        public int playerID;
        public int firstAction;
        public bool done;
        /// <summary>
        /// Left null so that the written text shows a null field is kept as "note":null and not
        /// dropped.
        /// </summary>
        public string? note = null;
    }

    [Fact]
    public void FieldsAreWrittenInDeclarationOrderWithoutWhiteSpace()
    {
        var json = JsonRecord.Serialize(new Action3 { playerID = 2, firstAction = 7, done = true });
        Assert.Equal("""{"playerID":2,"firstAction":7,"done":true,"note":null}""", json);
    }

    [Theory]
    [InlineData("""{"firstAction":4}""", 0, 4, false)]                              // missing keys keep defaults
    [InlineData("""{"drawNewHand":true,"playerID":3}""", 3, 0, false)]              // unknown keys are ignored
    [InlineData("""{ "done" : true , "playerID" : 1 }""", 1, 0, true)]
    public void ReadingTakesKeysByNameAndKeepsDefaults(string json, int player, int first, bool done)
    {
        var result = JsonRecord.Deserialize<Action3>(json);
        Assert.True(result.Ok, result.Error);
        Assert.Equal((player, first, done), (result.Value!.playerID, result.Value.firstAction, result.Value.done));
    }

    /// <summary>
    /// Some of these are valid JSON of the wrong kind: an array, a string, or 1e40, which is beyond
    /// the range of an int. The last has a complete object, but the text after it spoils the whole
    /// input.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"playerID":"two"}""")]
    [InlineData("""{"playerID":1e40}""")]
    [InlineData("""{"playerID":1}garbage""")]
    public void MalformedInputGivesAnErrorValue(string json)
    {
        var result = JsonRecord.Deserialize<Action3>(json);
        Assert.False(result.Ok);
        Assert.Null(result.Value);
    }
}

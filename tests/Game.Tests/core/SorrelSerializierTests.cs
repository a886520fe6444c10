/*
 * Pins down the text format of SorrelSerializier in both directions: exact output, what comes
 * back, and which message a malformed text gives. Saved data depends on this format, so a changed
 * expectation here means that texts already written may read differently. The table Texts drives
 * the round trip for single values and collections, while the separate facts cover member
 * selection, shared references, type names and nesting depth. The serializer is called statically,
 * with an engine from TestProfile alive for the length of each test.
 */
using Game.Core;

namespace Overcity.Game.Tests.Core;

public sealed class SorrelSerializierTests : IDisposable
{
    private readonly Engine.Engine engine = TestProfile.NewEngine();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Pairs of a value and its exact text. A root that has no members of its own is wrapped in
    /// $content so that $type has a place to stand. The number rows mark where notation changes:
    /// 1e-5 is written out as 0.00001 but 1e-6 as 1E-06, and fifteen whole digits stay plain while
    /// 1e15 becomes 1E+15. Whole floats keep a .0 to show that they are not integers. Dictionaries
    /// with string or enum keys become members; those with int keys become a list of Key and Value
    /// pairs.
    /// </summary>
    public static TheoryData<object?, string> Texts => new()
    {
        { 5, """{"$content":5,"$type":"System.Int32"}""" },
        { -12L, """{"$content":-12,"$type":"System.Int64"}""" },
        { true, """{"$content":true,"$type":"System.Boolean"}""" },
        { 0.5f, """{"$content":0.5,"$type":"System.Single"}""" },
        { 1.0f, """{"$content":1.0,"$type":"System.Single"}""" },
        { 0.1f, """{"$content":0.1,"$type":"System.Single"}""" },
        { float.MaxValue, """{"$content":3.40282346638529E+38,"$type":"System.Single"}""" },
        { float.NaN, """{"$content":NaN,"$type":"System.Single"}""" },
        { 1e20, """{"$content":1E+20,"$type":"System.Double"}""" },
        { 100.0, """{"$content":100.0,"$type":"System.Double"}""" },
        { 1e-6, """{"$content":1E-06,"$type":"System.Double"}""" },
        { 1e-5, """{"$content":0.00001,"$type":"System.Double"}""" },
        { -1.25e-5, """{"$content":-0.0000125,"$type":"System.Double"}""" },
        { 2e-5f, """{"$content":0.00002,"$type":"System.Single"}""" },
        { 0.0001, """{"$content":0.0001,"$type":"System.Double"}""" },
        { 123456789012345.0, """{"$content":123456789012345.0,"$type":"System.Double"}""" },
        { 1e15, """{"$content":1E+15,"$type":"System.Double"}""" },
        { double.NegativeInfinity, """{"$content":-Infinity,"$type":"System.Double"}""" },
        { "a\"b\\c\a\b\f\n\r\t\0é\u20ac~", """{"$content":"a\"b\\c\a\b\f\n\r\t\0\u00e9\u20ac~","$type":"System.String"}""" },
        { Tint.Green, """{"$content":"Green","$type":"Overcity.Game.Tests.Core.Tint"}""" },
        { Marks.A | Marks.C, """{"$content":"A,C","$type":"Overcity.Game.Tests.Core.Marks"}""" },
        { new Achievement.SaveLoadAchievmentStruct { achiveCounter = 3, achiveTarget = 10 },
            """{"isDone":false,"achiveCounter":3,"achiveTarget":10,"$type":"Overcity.Game.Tests.Core.Achievement+SaveLoadAchievmentStruct"}""" },
        { new List<int> { 1, 2 }, """{"$content":[1,2],"$type":"System.Collections.Generic.List`1[System.Int32]"}""" },
        { new[] { Tint.Red }, """{"$content":["Red"],"$type":"Overcity.Game.Tests.Core.Tint[]"}""" },
        { new Dictionary<string, int> { ["x"] = 1, ["y\""] = 2 },
            """{"x":1,"y\"":2,"$type":"System.Collections.Generic.Dictionary`2[System.String,System.Int32]"}""" },
        { new Dictionary<Tint, bool> { [Tint.Red] = true },
            """{"Red":true,"$type":"System.Collections.Generic.Dictionary`2[Overcity.Game.Tests.Core.Tint,System.Boolean]"}""" },
        { new Dictionary<int, string> { [4] = "four" },
            """{"$content":[{"Key":4,"Value":"four"}],"$type":"System.Collections.Generic.Dictionary`2[System.Int32,System.String]"}""" },
        { new DateTime(2026, 12, 30, 7, 58, 45, DateTimeKind.Utc).AddTicks(1234567),
            """{"$content":"2026-12-30T07:58:45.1234567Z","$type":"System.DateTime"}""" },
        { new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified), """{"$content":"2026-01-02T03:04:05.0000000","$type":"System.DateTime"}""" },
        { null, "null" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void JSONSerialize_WritesTheExactText_AndReadsItBack(object? value, string text)
    {
        Assert.Equal(text, SorrelSerializier.JSONSerialize(value));
        var back = SorrelSerializier.JSONDeserialize(text);
        // Collections are compared by writing the copy again, which covers the elements, their
        // order and the concrete type named in $type. A string is enumerable too and is kept out
        // so that it is compared directly; null matches neither pattern and also goes to the plain
        // comparison.
        if (value is System.Collections.IEnumerable and not string)
        {
            Assert.Equal(text, SorrelSerializier.JSONSerialize(back));
        }
        else
        {
            // Equality here is that of Equals, under which NaN equals NaN. For DateTime it
            // compares the ticks but not the Kind, so the Kind is pinned by the text alone,
            // through the closing Z or its absence.
            Assert.Equal(value, back);
        }
    }

    [Fact]
    public void Record_WritesSavedMembersOnly_AndMarksDerivedElementsWithTheirType()
    {
        // Scratch gets a value that differs from its default, so that its absence from the text
        // and the 0 after reading prove that it was skipped.
        var s = new Settings { Level = 4, Scratch = 9, Tasks = [new TaskBase { Name = "a" }, new TaskKill { Name = "k", Count = 2 }] };
        s.SetSecret(8);
        string text = SorrelSerializier.JSONSerialize(s);
        // The first task has exactly the list's element type and carries no $type; TaskKill
        // derives from it and must name itself, or Count would be lost on reading. The root is
        // marked because nothing declares its type.
        Assert.Equal(
            """{"Level":4,"Volume":0.5,"Tasks":[{"Name":"a"},{"Name":"k","Count":2,"$type":"Overcity.Game.Tests.Core.TaskKill"}],"secret":8,"$type":"Overcity.Game.Tests.Core.Settings"}""",
            text);
        var back = Assert.IsType<Settings>(SorrelSerializier.JSONDeserialize(text));
        Assert.Equal(4, back.Level);
        Assert.Equal(8, back.Secret);
        Assert.Equal(0, back.Scratch);
        Assert.Equal(2, Assert.IsType<TaskKill>(back.Tasks[1]).Count);
    }

    [Fact]
    public void SharedObjects_AreWrittenOnceWithId_AndResolvedByRef()
    {
        var shared = new Node { Id = "s" };
        var root = new Node { Id = "r", Next = shared, Other = shared };
        // Closes a cycle, so a writer that followed references blindly would never end. Ids follow
        // the order of first visit: root is 1, shared is 2.
        shared.Next = root;
        string text = SorrelSerializier.JSONSerialize(root);
        Assert.Equal(
            """{"Id":"r","Next":{"Id":"s","Next":{"$ref":"1"},"Other":null,"$id":"2"},"Other":{"$ref":"2"},"$type":"Overcity.Game.Tests.Core.Node","$id":"1"}""",
            text);
        // The $id stands last in an object, so the inner reference to 1 comes up before the reader
        // has seen the root's own id. It has to be kept open and filled in once the root is
        // complete; the reference to 2 points back to an object already read.
        var back = Assert.IsType<Node>(SorrelSerializier.JSONDeserialize(text));
        Assert.Same(back.Next, back.Other);
        Assert.Same(back, back.Next!.Next);
    }

    [Fact]
    public void Reading_MatchesMembersByName_KeepsCreationValues_AndIgnoresUnknownMembers()
    {
        // Four cases in one text: a whole number fits a float member, an unknown member is skipped
        // with its nested content, a value of the wrong kind leaves Level at its creation value 3,
        // and the absent secret stays at 7.
        var s = SorrelSerializier.JSONDeserialize<Settings>("""{"Volume":2,"Unknown":[1,{"a":2}],"Level":"not a number"}""")!;
        Assert.Equal(2f, s.Volume);
        Assert.Equal(3, s.Level);
        Assert.Equal(7, s.Secret);
    }

    [Fact]
    public void TypeNames_OutsideTheAllowList_AreIgnored()
    {
        // A text naming a type the game never declared storable builds the declared type, or nothing.
        Assert.Null(SorrelSerializier.JSONDeserialize("""{"$type":"System.IO.FileInfo, System.IO.FileSystem","OriginalPath":"/etc"}""") as System.IO.FileInfo);
        // With the type name ignored and no declared type, the members land in a plain dictionary.
        var plain = SorrelSerializier.JSONDeserialize("""{"a":1,"$type":"System.Diagnostics.Process"}""");
        Assert.IsType<Dictionary<string, object?>>(plain);
        // Settings is a type the reader accepts elsewhere, but it is no TaskBase, so the declared
        // type wins and the matching member Name is still read.
        var task = SorrelSerializier.JSONDeserialize<TaskBase>("""{"Name":"x","$type":"Overcity.Game.Tests.Core.Settings"}""");
        Assert.Equal("x", Assert.IsType<TaskBase>(task).Name);
    }

    /// <summary>
    /// The leading character decides the message: a minus begins a number, so -.5 is a bad number,
    /// while .5 cannot begin a value at all. Twenty nines overflow a long, and 1e400 overflows a
    /// double instead of becoming infinity. Control characters are refused in member names as well
    /// as in values.
    /// </summary>
    [Theory]
    [InlineData("", "No input")]
    [InlineData("   ", "No input")]
    [InlineData("{\"a\":", "Unexpected end")]
    [InlineData("{\"$content\":5,}", "Expected a member name")]
    [InlineData("[1 2]", "Expected ',' or ']'")]
    [InlineData("99999999999999999999", "Integer out of range")]
    [InlineData("tru", "Unknown word")]
    [InlineData("\"\\x\"", "Unknown escape")]
    [InlineData("1 2", "Unexpected text after the value")]
    [InlineData("01", "Bad number")]
    [InlineData("-01", "Bad number")]
    [InlineData("2.", "Bad number")]
    [InlineData("2.e3", "Bad number")]
    [InlineData("2e", "Bad number")]
    [InlineData("-", "Bad number")]
    [InlineData(".5", "Unexpected character")]
    [InlineData("-.5", "Bad number")]
    [InlineData("[00]", "Bad number")]
    [InlineData("1e400", "Number out of range")]
    [InlineData("-1e400", "Number out of range")]
    [InlineData("\"a\tb\"", "Unescaped control character")]
    [InlineData("\"a\nb\"", "Unescaped control character")]
    [InlineData("\"\\n\u0001\"", "Unescaped control character")]
    [InlineData("{\"a\rb\":1}", "Unescaped control character")]
    public void MalformedTexts_FailWithTheParseError(string text, string message)
    {
        var e = Assert.Throws<JsonParseException>(() => SorrelSerializier.JSONDeserialize(text));
        // Compares only the start of the message, which leaves room for details after it.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Digits without a point or exponent are read as a long, which is why -0 comes back as plain
    /// 0; a point or an exponent makes a double, even for the whole value 2e3.
    /// </summary>
    [Theory]
    [InlineData("0", 0L)]
    [InlineData("-0", 0L)]
    [InlineData("10", 10L)]
    [InlineData("0.5", 0.5)]
    [InlineData("-0.5e-3", -0.0005)]
    [InlineData("1E+20", 1e20)]
    [InlineData("2e3", 2000.0)]
    [InlineData("NaN", double.NaN)]
    [InlineData("Infinity", double.PositiveInfinity)]
    [InlineData("-Infinity", double.NegativeInfinity)]
    public void JsonNumbersAndTheThreeBareWords_AreRead(string text, object expected) =>
        Assert.Equal(expected, SorrelSerializier.JSONDeserialize(text));

    [Fact]
    public void ControlCharactersInAString_AreWrittenEscaped_AndReadBack()
    {
        string odd = "a\u0001b\u001fc\td";
        string text = SorrelSerializier.JSONSerialize(odd);
        Assert.Equal("""{"$content":"a\u0001b\u001fc\td","$type":"System.String"}""", text);
        Assert.Equal(odd, SorrelSerializier.JSONDeserialize(text));
    }

    [Fact]
    public void DeepNesting_FailsWithTheParseError()
    {
        // The brackets balance, so depth is the only thing wrong with the text. The reader must
        // stop by itself, because a stack overflow cannot be caught in .NET and would end the
        // whole test run.
        string text = new string('[', 10000) + new string(']', 10000);
        Assert.Throws<JsonParseException>(() => SorrelSerializier.JSONDeserialize(text));
    }
}

/*
 * Feeds broken JSON texts to the reader and holds it to two promises: a bad text raises
 * JsonParseException and nothing else, and the memory spent stays in proportion to the text's
 * length. The four text makers take turns by round number, and each text is then read once for
 * every declared type in the list. The random generator has a fixed seed, so a failing text comes
 * up again on the next run.
 */
using System.Text;
using Game.Core;

namespace Overcity.Game.Tests.Core;

public sealed class SorrelReaderFuzzTests : IDisposable
{
    private readonly Engine.Engine engine = TestProfile.NewEngine();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Well-formed texts that reach different paths of the reader: nested and derived types,
    /// references, keyed pairs, escapes and special numbers. Damaging them gets deeper into the
    /// reader than pure noise does.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"Level":4,"Volume":0.5,"Tasks":[{"Name":"a"},{"Name":"k","Count":2,"$type":"Overcity.Game.Tests.Core.TaskKill"}],"secret":8,"$type":"Overcity.Game.Tests.Core.Settings"}""",
        """{"Id":"r","Next":{"Id":"s","Next":{"$ref":"1"},"Other":null,"$id":"2"},"Other":{"$ref":"2"},"$type":"Overcity.Game.Tests.Core.Node","$id":"1"}""",
        """{"$content":[{"Key":4,"Value":"four"}],"$type":"System.Collections.Generic.Dictionary`2[System.Int32,System.String]"}""",
        """{"$content":"a\"b\\c\a\b\f\n\r\t\0\u00e9","$type":"System.String"}""",
        """{"$content":[1E+20,-Infinity,NaN,0.1],"$type":"System.Double[]"}""",
    ];

    private static readonly string Alphabet = "{}[]\",:$0123456789.eE+-tfnul\\aNI \u00e9";

    [Fact]
    public void RandomAndTruncatedTexts_FailOnlyWithTheParseError_AndAllocateInProportion()
    {
        var random = new System.Random(1234);
        var declared = new[] { typeof(object), typeof(Settings), typeof(Node), typeof(List<int>), typeof(Dictionary<int, string>), typeof(double[]), typeof(int) };
        var context = GameServices.Of(engine).Get<SorrelContext>();
        var sb = new StringBuilder();
        for (int round = 0; round < 4000; round++)
        {
            // Five seeds against four text makers have no common factor, so the first two makers
            // meet every seed, 200 times each in 4000 rounds.
            string seed = Seeds[round % Seeds.Length];
            string text;
            switch (round % 4)
            {
                case 0:
                    // The upper bound of Next is exclusive; the + 1 lets the whole seed through as
                    // well as the empty text.
                    text = seed[..random.Next(seed.Length + 1)];
                    break;
                case 1:
                    {
                        var chars = seed.ToCharArray();
                        for (int k = 0; k < 3; k++)
                        {
                            chars[random.Next(chars.Length)] = Alphabet[random.Next(Alphabet.Length)];
                        }
                        text = new string(chars);
                        break;
                    }
                case 2:
                    sb.Clear();
                    for (int k = random.Next(64); k > 0; k--)
                    {
                        sb.Append(Alphabet[random.Next(Alphabet.Length)]);
                    }
                    text = sb.ToString();
                    break;
                default:
                    // Many nested openings with a claim of a huge count.
                    text = new string('[', random.Next(200)) + "{\"$content\":" + random.Next() + ",\"$type\":\"System.Int32[]\"}";
                    break;
            }
            foreach (var type in declared)
            {
                long allocated = Allocations.LeastOf3(() =>
                {
                    try
                    {
                        // Any other exception leaves the lambda and fails the test. A text that
                        // happens to parse is fine too.
                        context.Deserialize(text, type);
                    }
                    catch (JsonParseException)
                    {
                    }
                });
                // For 100 characters the limit is 4096 + 25600 = 29696 bytes, so an array sized
                // from a large number in the text would go far over it.
                Assert.True(allocated < 4096 + 256L * text.Length, $"{allocated} bytes for a text of {text.Length}: {text}");
            }
        }
    }
}

/*
 * Checks the line protocol and the bounded line reader directly, without a runtime, channel or
 * connection. Request lines go through the parser, which yields either a request or a reason;
 * message and ready lines are parsed back as JSON to see what a host would read. The reader tests
 * feed bytes from memory and compare the status and text of every line up to the end of input.
 */
using System.Text.Json;
using Quellspire.Engine.Bridge.Transports;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Engine.Tests;

public class TransportProtocolTests
{
    /// <summary>
    /// Members may come in any order, blanks around the object are ignored, and a missing argument
    /// reads as an empty string. In the last case one level of escaping is removed, so the argument
    /// is itself JSON text in which the backslash and the n remain two characters.
    /// </summary>
    [Theory]
    [InlineData("""{"object":"FlutterSceneManager","operation":"LoadScene","argument":"finalMap"}""", "FlutterSceneManager", "LoadScene", "finalMap")]
    [InlineData("""{"operation":"CompletePuzzle","object":"FlutterPuzzleManager","argument":""}""", "FlutterPuzzleManager", "CompletePuzzle", "")]
    [InlineData("""  {"object":"A","operation":"B"}  """, "A", "B", "")]
    [InlineData("""{"object":"A b","operation":"B","argument":"{\"x\":\"é\\n\"}"}""", "A b", "B", "{\"x\":\"é\\n\"}")]
    public void Well_formed_requests_are_read_unchanged(string line, string obj, string op, string arg)
    {
        // The parser's reason is passed as the failure text, so a wrongly refused line explains
        // itself.
        Assert.True(HostLineProtocol.TryParseRequest(line, out var req, out var error), error);
        Assert.Equal(new HostRequest(obj, op, arg), req);
    }

    /// <summary>
    /// The last case is well-formed but nests six arrays. It expects "not valid JSON" and not a
    /// complaint about the unknown member, so the depth is refused before member names are judged.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"object":"A","operation":"B",""", "not valid JSON")]
    [InlineData("""["A","B","c"]""", "expected a JSON object")]
    [InlineData("\"LoadScene\"", "expected a JSON object")]
    [InlineData("""{"object":"A","operation":"B","argument":3}""", "\"argument\" must be a string")]
    [InlineData("""{"object":"A","operation":null}""", "\"operation\" must be a string")]
    [InlineData("""{"object":"A","operation":"B","arg":"x"}""", "unknown member \"arg\"")]
    [InlineData("""{"object":"A","object":"Evil","operation":"B"}""", "\"object\" appears twice")]
    [InlineData("""{"operation":"B","argument":"x"}""", "\"object\" is missing")]
    [InlineData("""{"object":"A","operation":""}""", "\"operation\" is missing or empty")]
    [InlineData("""{"object":"A","operation":"B","argument":"x","z":[[[[[[1]]]]]]}""", "not valid JSON")]
    public void Malformed_requests_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(HostLineProtocol.TryParseRequest(line, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("PirateSkulls")]
    [InlineData("DemoScene finished")]
    [InlineData("quote \" backslash \\ newline \n tab \t é ✓ <b>")]
    public void Message_lines_are_one_line_of_json_that_carries_the_text_unchanged(string text)
    {
        var line = HostLineProtocol.MessageLine(text);
        // A line break in the text must leave as an escape, since a raw one would split the
        // message into two lines for the host.
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(text, doc.RootElement.GetProperty("message").GetString());
        // Exactly one member, so a host can tell the kind of line from the name it finds.
        Assert.Single(doc.RootElement.EnumerateObject());
    }

    [Fact]
    public void Ready_line_is_not_a_message()
    {
        using var doc = JsonDocument.Parse(HostLineProtocol.ReadyLine);
        Assert.True(doc.RootElement.GetProperty("ready").GetBoolean());
        Assert.False(doc.RootElement.TryGetProperty("message", out _));
    }

    /// <summary>
    /// Collects lines until the reader reports End, which is not itself added. Input of "" would
    /// therefore give an empty list.
    /// </summary>
    private static List<(LineStatus status, string line)> ReadAll(string input, int max)
    {
        var reader = new BoundedLineReader(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(input)), max);
        var result = new List<(LineStatus, string)>();
        while (true)
        {
            var s = reader.ReadLine(out var line);
            if (s == LineStatus.End) return result;
            result.Add((s, line));
        }
    }

    /// <summary>
    /// The carriage return before a line feed is dropped, an empty line is still a line, and "c"
    /// without a line end is Cut, so callers can refuse a request that may be incomplete.
    /// </summary>
    [Fact]
    public void Line_reader_splits_on_line_ends_and_marks_a_last_unterminated_line_as_cut()
    {
        Assert.Equal(
            [(LineStatus.Line, "a"), (LineStatus.Line, "b"), (LineStatus.Line, ""), (LineStatus.Cut, "c")],
            ReadAll("a\r\nb\n\nc", 10));
    }

    [Fact]
    public void Over_long_line_is_skipped_whole_and_the_next_line_survives()
    {
        const int max = 5000; // larger than the reader's buffer, so the bound is met across reads
        // Lengths of 5000, 5001 and 15000 against a bound of 5000: exactly at it, just over it,
        // and over it by several buffers. "next" proves that the reader finds the following line
        // start again.
        var input = new string('x', max) + "\n" + new string('y', max + 1) + "\r\n" + new string('z', 3 * max) + "\nnext\n";
        var lines = ReadAll(input, max);
        Assert.Equal(4, lines.Count);
        Assert.Equal((LineStatus.Line, new string('x', max)), lines[0]);
        Assert.Equal(LineStatus.TooLong, lines[1].status);
        Assert.Equal(LineStatus.TooLong, lines[2].status);
        Assert.Equal((LineStatus.Line, "next"), lines[3]);
    }

    [Fact]
    public void A_carriage_return_does_not_count_against_the_bound()
    {
        // With a bound of 5, "12345" passes although its carriage return is a sixth character,
        // while "123456" does not. A line that is too long comes back with empty text.
        Assert.Equal([(LineStatus.Line, "12345"), (LineStatus.TooLong, "")], ReadAll("12345\r\n123456\r\n", 5));
    }
}

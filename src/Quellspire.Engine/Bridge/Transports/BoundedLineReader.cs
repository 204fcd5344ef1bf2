using System.Text;

namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// What one read gave: a line; an over-long line (skipped up to its end); a line that is not valid
/// UTF-8; a last line that the end of the stream cut off before its line end; or the end.
/// </summary>
public enum LineStatus { Line, TooLong, Invalid, Cut, End }

/// <summary>
/// Reads "\n"-terminated UTF-8 lines from a byte stream without ever holding more than the bound: the
/// rest of an over-long line is skipped up to its end and reported as <see cref="LineStatus.TooLong"/>.
/// Bytes are decoded strictly, so malformed UTF-8 is reported instead of being replaced.
/// </summary>
public sealed class BoundedLineReader
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Stream _stream;
    private readonly int _maxLength;
    private readonly byte[] _buffer = new byte[8192];
    private int _pos, _count;
    private byte[] _line = new byte[256];
    private int _lineLength;

    /// <param name="maxLength">Longest line in characters (UTF-16 code units), not counting the line end.</param>
    public BoundedLineReader(Stream stream, int maxLength = HostLineProtocol.MaxLineLength)
    {
        _stream = stream;
        _maxLength = maxLength;
    }

    /// <summary>Blocks for the next line.</summary>
    public LineStatus ReadLine(out string line) => ReadLine(out line, _maxLength);

    /// <summary>Reads the next line with a tighter bound for this one line (a handshake, say).</summary>
    public LineStatus ReadLine(out string line, int maxLength)
    {
        maxLength = Math.Min(maxLength, _maxLength);
        // A UTF-16 code unit takes one to three bytes (a pair takes four), so this many bytes can
        // still hold a line of the bound, its "\r" included.
        long maxBytes = 3L * (maxLength + 1);
        line = "";
        _lineLength = 0;
        bool tooLong = false, any = false;
        while (true)
        {
            if (_pos == _count)
            {
                _count = _stream.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_count <= 0)
                {
                    _count = 0;
                    if (!any) return LineStatus.End;
                    var status = Finish(tooLong, maxLength, out line);
                    return status == LineStatus.Line ? LineStatus.Cut : status;
                }
            }
            any = true;
            int nl = Array.IndexOf(_buffer, (byte)'\n', _pos, _count - _pos);
            int end = nl < 0 ? _count : nl;
            if (!tooLong)
            {
                int take = end - _pos;
                if (_lineLength + take > maxBytes) { tooLong = true; _lineLength = 0; }
                else Append(_buffer.AsSpan(_pos, take));
            }
            _pos = nl < 0 ? _count : nl + 1;
            if (nl >= 0) return Finish(tooLong, maxLength, out line);
        }
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_lineLength + bytes.Length > _line.Length)
            Array.Resize(ref _line, Math.Max(_lineLength + bytes.Length, _line.Length * 2));
        bytes.CopyTo(_line.AsSpan(_lineLength));
        _lineLength += bytes.Length;
    }

    private LineStatus Finish(bool tooLong, int maxLength, out string line)
    {
        line = "";
        if (tooLong) return LineStatus.TooLong;
        int n = _lineLength;
        if (n > 0 && _line[n - 1] == '\r') n--;
        _lineLength = 0;
        try { line = Strict.GetString(_line, 0, n); }
        catch (DecoderFallbackException) { return LineStatus.Invalid; }
        if (line.Length > maxLength) { line = ""; return LineStatus.TooLong; }
        // A long line's buffer is not kept once it has been read.
        if (_line.Length > 64 * 1024) _line = new byte[256];
        return LineStatus.Line;
    }
}

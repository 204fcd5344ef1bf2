using System.Text;

namespace Quellspire.Engine.Bridge.Transports;

public enum LineStatus { Line, TooLong, End }

/// <summary>
/// Reads "\n"-terminated lines without ever holding more than the bound: the rest of an over-long
/// line is skipped up to its end and reported as <see cref="LineStatus.TooLong"/>.
/// </summary>
public sealed class BoundedLineReader
{
    private readonly TextReader _reader;
    private readonly int _maxLength;
    private readonly char[] _buffer = new char[4096];
    private int _pos, _count;
    private readonly StringBuilder _line = new();

    public BoundedLineReader(TextReader reader, int maxLength = HostLineProtocol.MaxLineLength)
    {
        _reader = reader;
        _maxLength = maxLength;
    }

    /// <summary>Blocks for the next line. A last line without a line end is still a line.</summary>
    public LineStatus ReadLine(out string line) => ReadLine(out line, _maxLength);

    /// <summary>Reads the next line with a tighter bound for this one line (a handshake, say).</summary>
    public LineStatus ReadLine(out string line, int maxLength)
    {
        maxLength = Math.Min(maxLength, _maxLength);
        line = "";
        _line.Clear();
        bool tooLong = false, any = false;
        while (true)
        {
            if (_pos == _count)
            {
                _count = _reader.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_count <= 0)
                {
                    _count = 0;
                    if (!any) return LineStatus.End;
                    return Finish(tooLong, maxLength, out line);
                }
            }
            any = true;
            int nl = Array.IndexOf(_buffer, '\n', _pos, _count - _pos);
            int end = nl < 0 ? _count : nl;
            if (!tooLong)
            {
                int take = end - _pos;
                // One more character than the bound is kept so that a "\r" before the line end still fits.
                if (_line.Length + take > maxLength + 1) { tooLong = true; _line.Clear(); }
                else _line.Append(_buffer, _pos, take);
            }
            _pos = nl < 0 ? _count : nl + 1;
            if (nl >= 0) return Finish(tooLong, maxLength, out line);
        }
    }

    private LineStatus Finish(bool tooLong, int maxLength, out string line)
    {
        line = "";
        if (tooLong) return LineStatus.TooLong;
        if (_line.Length > 0 && _line[^1] == '\r') _line.Length--;
        if (_line.Length > maxLength) { _line.Clear(); return LineStatus.TooLong; }
        line = _line.ToString();
        _line.Clear();
        return LineStatus.Line;
    }
}

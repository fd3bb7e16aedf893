/*
 * Splits incoming bytes into lines, reads each line as a field, and turns the gathered fields into
 * an event when a blank line arrives. Feed finds the line endings, EndLine interprets one line,
 * and Dispatch emits the event and resets what belonged to it. Partial lines and events stay in
 * the fields between calls, so one instance must see one stream's chunks in order.
 */
using System.Text;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// Turns the bytes of an event stream, in chunks of any size, into events. Lines end with
/// LF, CRLF or CR, also when the ending is split across chunks. Never throws: over-long
/// lines and events are dropped, invalid UTF-8 becomes replacement characters.
/// </summary>
public sealed class SseParser
{
    public const int MaxLineBytes = 64 * 1024;
    public const int MaxEventChars = 256 * 1024;

    private readonly List<byte> _line = new(256);
    private readonly StringBuilder _data = new();
    private string _eventType = "";
    /// <summary>
    /// Outlives Dispatch, so an event without an id of its own carries the latest one seen.
    /// </summary>
    private string? _lastId;
    private bool _lineTooLong;
    private bool _eventTooLong;
    private bool _afterCr;
    private bool _started;

    public List<SseEvent> Feed(ReadOnlySpan<byte> chunk)
    {
        var events = new List<SseEvent>();
        foreach (var b in chunk)
        {
            // The CR has already ended its line; an LF right after it, even in the next chunk,
            // must not count as a blank line.
            if (_afterCr)
            {
                _afterCr = false;
                if (b == (byte)'\n')
                    continue;
            }
            if (b is (byte)'\n' or (byte)'\r')
            {
                _afterCr = b == (byte)'\r';
                EndLine(events);
                continue;
            }
            if (_line.Count >= MaxLineBytes)
                _lineTooLong = true;
            else
                _line.Add(b);
        }
        return events;
    }

    private void EndLine(List<SseEvent> events)
    {
        var bytes = _line.ToArray();
        _line.Clear();
        var offset = 0;
        if (!_started)
        {
            _started = true;
            if (bytes is [0xEF, 0xBB, 0xBF, ..])
                offset = 3;
        }
        // One over-long line, even a comment, spoils the whole event up to the next blank line.
        if (_lineTooLong)
        {
            _lineTooLong = false;
            _eventTooLong = true;
            return;
        }
        // Decoding only whole lines keeps characters split across chunks intact.
        var line = Encoding.UTF8.GetString(bytes, offset, bytes.Length - offset);
        if (line.Length == 0)
        {
            Dispatch(events);
            return;
        }
        if (line[0] == ':')
            return;

        var colon = line.IndexOf(':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' '))
            value = value[1..];
        switch (field)
        {
            case "event":
                _eventType = value;
                break;
            case "data":
                if (_data.Length + value.Length + 1 > MaxEventChars)
                    _eventTooLong = true;
                else
                    _data.Append(value).Append('\n');
                break;
            case "id" when !value.Contains('\0'):
                _lastId = value;
                break;
        }
    }

    private void Dispatch(List<SseEvent> events)
    {
        // Cuts the final '\n': data lines "a" and "b" give "a\nb", while a lone empty data line
        // still yields an event with empty Data.
        if (_data.Length > 0 && !_eventTooLong)
            events.Add(new SseEvent(_eventType.Length == 0 ? "message" : _eventType, _data.ToString(0, _data.Length - 1), _lastId));
        _data.Clear();
        _eventType = "";
        _eventTooLong = false;
    }
}

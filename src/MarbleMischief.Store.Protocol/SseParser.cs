using System.Text;
using Runtime = System.Net.ServerSentEvents;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// Events from the bytes of a stream as they come off the socket, in chunks of any size. The
/// runtime's parser reads the fields; ours is only to hand it whole events, so a chunk that
/// ends mid-line or mid-event waits for the rest, and to bound what a peer can make us hold:
/// an event with a line or a size over the limits is dropped whole and the next one still
/// arrives. Never throws; invalid UTF-8 becomes replacement characters.
/// </summary>
public sealed class SseParser
{
    public const int MaxLineBytes = 64 * 1024;
    public const int MaxEventBytes = 256 * 1024;

    private static readonly Runtime.SseItemParser<string> Text = static (_, data) => Encoding.UTF8.GetString(data);

    // The event being received, each line ending as one LF; then the events whole and not yet read.
    private readonly MemoryStream _event = new();
    private readonly MemoryStream _whole = new();
    private int _lineBytes;
    private bool _afterCr;
    private bool _dropping;
    private bool _readAny;
    private string _lastId = "";

    public List<SseEvent> Feed(ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty)
        {
            if (_afterCr)
            {
                _afterCr = false;
                if (chunk[0] == (byte)'\n')
                {
                    chunk = chunk[1..];
                    continue;
                }
            }
            var end = chunk.IndexOfAny((byte)'\r', (byte)'\n');
            var run = end < 0 ? chunk : chunk[..end];
            _lineBytes += run.Length;
            if (!_dropping && (_lineBytes > MaxLineBytes || _event.Length + run.Length >= MaxEventBytes))
            {
                _dropping = true;
                _event.SetLength(0);
            }
            if (!_dropping)
                _event.Write(run);
            if (end < 0)
                break;

            _afterCr = chunk[end] == (byte)'\r';
            var blank = _lineBytes == 0;
            _lineBytes = 0;
            if (!_dropping)
                _event.WriteByte((byte)'\n');
            if (blank)
                EndEvent();
            chunk = chunk[(end + 1)..];
        }
        return ReadWhole();
    }

    private void EndEvent()
    {
        if (!_dropping)
            _whole.Write(_event.GetBuffer(), 0, (int)_event.Length);
        _dropping = false;
        _event.SetLength(0);
    }

    private List<SseEvent> ReadWhole()
    {
        var events = new List<SseEvent>();
        if (_whole.Length == 0)
            return events;
        var input = new MemoryStream((int)_whole.Length + _lastId.Length + 8);
        // The last id carries over from one read to the next; after the first, a byte-order mark is just a character.
        if (_readAny)
            input.Write(Encoding.UTF8.GetBytes("id:" + _lastId + "\n"));
        input.Write(_whole.GetBuffer(), 0, (int)_whole.Length);
        input.Position = 0;
        _whole.SetLength(0);
        _readAny = true;

        var parser = Runtime.SseParser.Create(input, Text);
        foreach (var item in parser.Enumerate())
            events.Add(new SseEvent(item.EventType, item.Data, parser.LastEventId.Length == 0 ? null : parser.LastEventId));
        _lastId = parser.LastEventId;
        return events;
    }
}

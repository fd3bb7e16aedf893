using System.Collections.Concurrent;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>What an attack was answered: counts by status, and every refusal that broke the rules of refusals.</summary>
public sealed class Tally(params int[] documented)
{
    private readonly ConcurrentDictionary<int, int> _byStatus = new();
    private readonly ConcurrentQueue<string> _wrong = new();
    private int _closed;

    public int this[int status] => _byStatus.GetValueOrDefault(status);

    public int Total => _byStatus.Values.Sum() + _closed;

    /// <summary>Connections the server closed without an answer (refused before any HTTP, or cut off as too slow).</summary>
    public int Closed => Volatile.Read(ref _closed);

    public void Add(Answer answer)
    {
        _byStatus.AddOrUpdate(answer.Status, 1, (_, n) => n + 1);
        if (answer.Ok)
            return;
        if (!documented.Contains(answer.Status))
            _wrong.Enqueue($"{answer.Status} is not a documented refusal here: {answer.Body}");
        else if (answer.Reason is null)
            _wrong.Enqueue($"{answer.Status} without a short JSON reason: {answer.Body}");
    }

    public void AddClosed() => Interlocked.Increment(ref _closed);

    /// <summary>Every refusal had a documented status and a short JSON reason.</summary>
    public void AssertDocumented() => Assert.True(_wrong.IsEmpty, string.Join("\n", _wrong.Take(5)));

    public override string ToString() =>
        string.Join(", ", _byStatus.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value:N0}")) + (_closed > 0 ? $", closed: {_closed:N0}" : "");
}

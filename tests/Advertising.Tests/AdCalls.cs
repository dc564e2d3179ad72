using System.Collections.Concurrent;

namespace Advertising.Tests;

/// <summary>What the game's actions of one show request received, and on which threads.</summary>
internal sealed class AdCalls
{
    public ConcurrentQueue<int> SuccessThreads { get; } = new();

    public ConcurrentQueue<(int Code, string Message, int Thread)> Failures { get; } = new();

    public int Count => SuccessThreads.Count + Failures.Count;

    public void Success() => SuccessThreads.Enqueue(Environment.CurrentManagedThreadId);

    public void Failure(int code, string message) => Failures.Enqueue((code, message, Environment.CurrentManagedThreadId));
}

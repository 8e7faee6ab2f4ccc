namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>A server clock that moves only when a test moves it.</summary>
public sealed class SteppedClock : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

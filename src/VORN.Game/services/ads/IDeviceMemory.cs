namespace VORN.Game.Services.Ads;

/// <summary>The device's system memory, which decides whether advertising is set up at all.</summary>
public interface IDeviceMemory
{
    long SystemMemoryMegabytes { get; }
}

/// <summary>The memory the runtime sees on this machine.</summary>
public sealed class RuntimeDeviceMemory : IDeviceMemory
{
    public long SystemMemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
}

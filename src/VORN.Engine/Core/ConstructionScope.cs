namespace VORN.Engine.Core;

/// <summary>
/// While a scope is open, new objects do not wake; when the outermost scope closes they wake and enable in creation
/// order. Builders use it to create a whole tree and wire its fields before any callback runs.
/// </summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly bool _open;

    public ConstructionScope()
    {
        _open = true;
        Lifecycle.BeginConstruction();
    }

    public void Dispose()
    {
        if (_open) Lifecycle.EndConstruction();
    }
}

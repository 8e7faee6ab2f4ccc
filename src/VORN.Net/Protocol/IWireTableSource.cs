namespace VORN.Net.Protocol;

/// <summary>Writes a table held in some other form, such as the server's properties kept in wire form.</summary>
internal interface IWireTableSource
{
    void WriteTable(WireWriter writer);
}

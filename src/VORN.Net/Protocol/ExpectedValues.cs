namespace VORN.Net.Protocol;

/// <summary>The optional table of values a property write depends on: a flag, then the table when the flag is set.</summary>
internal static class ExpectedValues
{
    public static void Write(WireWriter writer, bool present, WireTable expected)
    {
        writer.WriteBool(present);
        if (present) expected.Write(writer);
    }

    public static bool Read(scoped ref WireReader reader, out WireTable expected)
    {
        bool present = reader.ReadBool();
        expected = present ? WireTable.Read(ref reader) : default;
        return present;
    }
}

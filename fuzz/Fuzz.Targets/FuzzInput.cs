namespace Launcher.Fuzz;

/// <summary>One input cut into fields, for a parser that takes several pieces of outside bytes at once.</summary>
public static class FuzzInput
{
    /// <summary>The line that parts two fields: text a mutation keeps or breaks as a whole.</summary>
    public static readonly byte[] Separator = "\n----\n"u8.ToArray();

    /// <summary>The first <paramref name="count"/> fields of <paramref name="input"/>; missing ones are empty, the last takes the rest.</summary>
    public static byte[][] Fields(byte[] input, int count)
    {
        var fields = new byte[count][];
        ReadOnlySpan<byte> rest = input;
        for (int i = 0; i < count; i++)
        {
            int at = i == count - 1 ? -1 : rest.IndexOf(Separator);
            if (at < 0)
            {
                fields[i] = rest.ToArray();
                rest = [];
                continue;
            }

            fields[i] = rest[..at].ToArray();
            rest = rest[(at + Separator.Length)..];
        }

        return fields;
    }

    /// <summary>Fields joined the way <see cref="Fields"/> cuts them (for writing seeds).</summary>
    public static byte[] Join(params byte[][] fields)
    {
        var joined = new List<byte>();
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                joined.AddRange(Separator);
            }

            joined.AddRange(fields[i]);
        }

        return joined.ToArray();
    }
}

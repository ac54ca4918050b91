namespace CarTuner.Engine.SceneFiles;

/// <summary>
/// Steps over JSON text without reading it: whitespace and comments, a string, a whole value with
/// all it holds. For a look at a file's top keys (<see cref="SharedTreeRoot"/>); −1 wherever the text
/// is not as JSON would be, for the caller to leave the file to the whole read.
/// </summary>
internal static class JsonSkim
{
    // Whitespace and comments from i on; the next byte's place, or −1 at the end.
    public static int Space(ReadOnlySpan<byte> text, int i)
    {
        while (i < text.Length)
        {
            var c = text[i];
            if (c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                i++;
            }
            else if (c == (byte)'/' && i + 1 < text.Length && text[i + 1] == (byte)'/')
            {
                var line = text[i..].IndexOf((byte)'\n');
                i = line < 0 ? text.Length : i + line + 1;
            }
            else if (c == (byte)'/' && i + 1 < text.Length && text[i + 1] == (byte)'*')
            {
                var close = text[(i + 2)..].IndexOf("*/"u8);
                if (close < 0)
                {
                    return -1;
                }

                i += close + 4;
            }
            else
            {
                return i;
            }
        }

        return -1;
    }

    // The closing quote of the string opening at i, or −1.
    public static int StringEnd(ReadOnlySpan<byte> text, int i)
    {
        for (i++; i < text.Length; i++)
        {
            if (text[i] == (byte)'\\')
            {
                i++;
            }
            else if (text[i] == (byte)'"')
            {
                return i;
            }
        }

        return -1;
    }

    // Just past the value starting at i (a string, a number or word, or a bracketed value with all it holds), or −1.
    public static int ValueEnd(ReadOnlySpan<byte> text, int i)
    {
        var c = text[i];
        if (c == (byte)'"')
        {
            var end = StringEnd(text, i);
            return end < 0 ? -1 : end + 1;
        }

        if (c is not ((byte)'{' or (byte)'['))
        {
            // A plain loop: a vector search is compiled at every start in the JIT builds, for a few bytes.
            var stop = i;
            while (stop < text.Length && text[stop] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)'/'))
            {
                stop++;
            }

            return stop == i || stop == text.Length ? -1 : stop;
        }

        // A plain loop: in JSON a quote or a bracket comes every few bytes, too often for a search to pay.
        var depth = 0;
        for (; i < text.Length; i++)
        {
            switch (text[i])
            {
                case (byte)'"':
                    i = StringEnd(text, i);
                    if (i < 0)
                    {
                        return -1;
                    }

                    break;
                case (byte)'/':
                    var after = Space(text, i);
                    if (after <= i)
                    {
                        return -1;
                    }

                    i = after - 1;
                    break;
                case (byte)'{' or (byte)'[':
                    depth++;
                    break;
                case (byte)'}' or (byte)']':
                    if (--depth == 0)
                    {
                        return i + 1;
                    }

                    break;
            }
        }

        return -1;
    }
}

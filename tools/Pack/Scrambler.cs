namespace Pack;

/// <summary>
/// The launcher's XOR scrambling of the hot-update assembly: the table is walked back and forth
/// (0, 1, ..., n-1, n-1, ..., 0, 0, 1, ...), each entry moving the position on by its value and
/// flipping the byte there with its low 8 bits. Its own inverse, so the launcher undoes it with the same table.
/// </summary>
internal static class Scrambler
{
    public static byte[] XorByteData(byte[] buff, int[] keys)
    {
        ArgumentNullException.ThrowIfNull(buff);
        ArgumentNullException.ThrowIfNull(keys);
        if (buff.Length == 0)
        {
            return buff;
        }

        if (keys.Length == 0 || keys.Any(k => k <= 0))
        {
            throw new ArgumentException("The scramble table needs at least one entry, all positive.", nameof(keys));
        }

        long pos = 0;
        var index = 0;
        var forward = true;
        while (pos < buff.Length)
        {
            var k = keys[index];
            pos += k;
            if (pos < buff.Length)
            {
                buff[pos] ^= (byte)(k & 255);
            }

            index += forward ? 1 : -1;
            if (index == keys.Length)
            {
                forward = false;
                index = keys.Length - 1;
            }
            else if (index < 0)
            {
                forward = true;
                index = 0;
            }
        }

        return buff;
    }
}

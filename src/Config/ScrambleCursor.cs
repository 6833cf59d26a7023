namespace Config;

/// <summary>
/// The scramble of <see cref="BaseHelper.XorByteData"/> applied to consecutive pieces of the data,
/// in order, as they arrive: the pieces together end up as the whole would.
/// </summary>
public sealed class ScrambleCursor
{
    private readonly int[] _keys;
    private long _position;
    private long _next;
    private int _index;
    private bool _forward = true;

    public ScrambleCursor(int[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // An empty table or a step that is not positive would never reach the end of the data.
        if (keys.Length == 0 || Array.Exists(keys, k => k <= 0))
        {
            throw new ArgumentException("The scramble table needs at least one entry, all positive.", nameof(keys));
        }

        _keys = keys;
        _next = keys[0];
    }

    /// <summary>Scrambles or unscrambles, in place, the piece of the data that follows the pieces before it.</summary>
    public void Apply(Span<byte> piece)
    {
        var end = _position + piece.Length;
        while (_next < end)
        {
            var key = _keys[_index];
            piece[(int)(_next - _position)] ^= (byte)(key & 255);
            Advance();
            _next += _keys[_index];
        }

        _position = end;
    }

    private void Advance()
    {
        if (_forward)
        {
            if (++_index == _keys.Length)
            {
                _forward = false;
                _index = _keys.Length - 1;
            }
        }
        else if (--_index < 0)
        {
            _forward = true;
            _index = 0;
        }
    }
}

using System.Reflection;
using Config;
using Engine.CodeLoading;

namespace Launcher;

/// <summary>
/// The descramble of the verified assembly, made while its bytes arrived. It is used only for the very
/// array that was verified; anything else is descrambled in place at the load.
/// </summary>
internal sealed class DescrambleCache
{
    private (byte[] Scrambled, DescramblingImage Image)? _kept;

    /// <summary>Keeps the descramble made while the verified bytes arrived; without verified bytes it is dropped.</summary>
    public void Keep(byte[]? verified, DescramblingImage? descrambling)
    {
        _kept?.Image.Dispose();
        _kept = null;
        if (verified != null && descrambling != null && descrambling.Holds(verified))
        {
            _kept = (verified, descrambling);
        }
        else
        {
            descrambling?.Dispose();
        }
    }

    /// <summary>
    /// Loads the hot-update assembly: from its descramble when that is the descramble of these very
    /// bytes; else descrambled in place here.
    /// </summary>
    public Assembly Load(byte[] assemblyData, int[] keys)
    {
        var kept = _kept;
        _kept = null;
        if (kept is { } descrambled && ReferenceEquals(descrambled.Scrambled, assemblyData))
        {
            using (descrambled.Image)
            {
                return CodeRuntime.LoadAssembly(descrambled.Image.Image);
            }
        }

        kept?.Image.Dispose();
        BaseHelper.XorByteData(assemblyData, keys);
        return CodeRuntime.LoadAssembly(assemblyData);
    }
}

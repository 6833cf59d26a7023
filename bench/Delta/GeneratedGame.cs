using System.Reflection;
using System.Reflection.Emit;

namespace Delta;

/// <summary>
/// A game assembly of about the asked size, emitted as IL: classes of static methods, each a run of
/// arithmetic on 32-bit constants and a string, as compiled game code is. The same arguments give
/// the same code; <paramref name="changed"/> alters one constant in the middle of it, as a rebuild
/// after a one-line fix does (the module's id differs between any two builds, as a compiler's does).
/// </summary>
internal static class GeneratedGame
{
    private const int MethodsPerType = 64;
    private const int ConstantsPerMethod = 24;

    public static byte[] Emit(long targetBytes, bool changed)
    {
        // About 24 bytes of IL per constant pair, the method's row, name and string beside it.
        var methods = (int)(targetBytes / (ConstantsPerMethod * 6 + 110));
        var types = (methods + MethodsPerType - 1) / MethodsPerType;
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Morvu.Game"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("Morvu.Game");
        var random = new Random(20270102);
        var changedMethod = methods / 2;
        var method = 0;
        for (var t = 0; t < types; t++)
        {
            var type = module.DefineType($"Game.Systems.Part{t:D5}.Component{t:D5}", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Abstract);
            for (var m = 0; m < MethodsPerType && method < methods; m++, method++)
            {
                var il = type.DefineMethod($"Update{m:D2}Step", MethodAttributes.Public | MethodAttributes.Static, typeof(int), [typeof(int)]).GetILGenerator();
                il.Emit(OpCodes.Ldarg_0);
                for (var c = 0; c < ConstantsPerMethod; c++)
                {
                    var value = random.Next(1, 1 << 20);
                    il.Emit(OpCodes.Ldc_I4, changed && method == changedMethod && c == ConstantsPerMethod / 2 ? value + 1 : value);
                    il.Emit((c & 3) switch { 0 => OpCodes.Add, 1 => OpCodes.Xor, 2 => OpCodes.Mul, _ => OpCodes.Sub });
                }

                il.Emit(OpCodes.Ldstr, $"state {method} of part {t}");
                il.Emit(OpCodes.Callvirt, typeof(string).GetProperty(nameof(string.Length))!.GetMethod!);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Ret);
            }

            type.CreateType();
        }

        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }
}

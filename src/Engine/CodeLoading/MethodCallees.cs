using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.CodeLoading;

/// <summary>The methods that a method's body calls, constructs with or takes the address of, read from its IL.</summary>
internal static class MethodCallees
{
    private static readonly OpCode[] s_oneByte = new OpCode[256];
    private static readonly OpCode[] s_twoByte = new OpCode[256];

    static MethodCallees()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode code)
            {
                var value = (ushort)code.Value;
                (code.Size == 1 ? s_oneByte : s_twoByte)[value & 0xFF] = code;
            }
        }
    }

    /// <summary>What the body names with a method token; empty for a method without IL. Tokens that do not resolve are left out.</summary>
    public static List<MethodBase> Of(MethodBase method)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception)
        {
            // A body that cannot be read names nothing here.
            return found;
        }

        if (il == null)
        {
            return found;
        }

        var typeArguments = method.DeclaringType?.GetGenericArguments();
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE && at + 1 < il.Length ? s_twoByte[il[++at]] : s_oneByte[il[at]];
            at++;
            if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                try
                {
                    if (method.Module.ResolveMethod(BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at)), typeArguments, methodArguments) is { } callee)
                    {
                        found.Add(callee);
                    }
                }
                catch (Exception)
                {
                    // A reference that does not bind: its call fails at run time as it would have.
                }
            }

            at += OperandSize(code.OperandType, il, at);
        }

        return found;
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(il.AsSpan(at)), (uint)il.Length)) : 4,
        _ => 4,
    };
}

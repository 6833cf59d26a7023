/*
 * Builds binary test data in memory: assembly images through the metadata and emit APIs, and PNG
 * files through an image writer. Assembly writes only identity metadata, while CodeAssembly writes
 * real method bodies with distinct constants, 42 to 46, so a caller can tell which method ran. The
 * images come back as plain byte arrays, and nothing is loaded here.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Engine.Tests;

/// <summary>Small images made on the spot: assembly images of a chosen identity, a PNG.</summary>
internal static class TestImages
{
    /// <summary>
    /// Only composes the path below the test output folder; the file's existence is not checked.
    /// </summary>
    public static string HotGamePath => Path.Combine(AppContext.BaseDirectory, "hot", "Morvu.Game.dll");

    /// <summary>A metadata-only PE image: an assembly of that identity, or a bare module when the name is null.</summary>
    public static byte[] Assembly(string? name, Version version, Guid mvid, string? culture = null)
    {
        var metadata = new MetadataBuilder();
        // The module row carries the mvid and is written even without a name, when it is called
        // module.dll.
        metadata.AddModule(0, metadata.GetOrAddString((name ?? "module") + ".dll"), metadata.GetOrAddGuid(mvid), default, default);
        // Without an assembly row the image is a bare module; version and culture are then
        // ignored.
        if (name != null)
        {
            metadata.AddAssembly(metadata.GetOrAddString(name), version, culture == null ? default : metadata.GetOrAddString(culture), default, default, AssemblyHashAlgorithm.Sha1);
        }

        // The first type row has to be the module's own pseudo-type. Its field and method lists
        // start at row 1 of empty tables, so it owns none.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }

    /// <summary>
    /// An assembly with code: <c>Fixture.Code.Answer()</c> returns 42 and <c>Fixture.Code.Broken()</c>
    /// cannot be compiled (a value left on the stack of a method that returns nothing); the nested
    /// <c>Fixture.Code+Inner.Answer()</c> returns 43 and <c>Fixture.Other.Answer()</c> 44.
    /// </summary>
    public static byte[] CodeAssembly()
    {
        // The core library passed here is what the emitted types refer to for object, int and
        // void.
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Fixture.Code"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("Fixture.Code");
        // Abstract and sealed together is how a static class looks in metadata.
        var type = module.DefineType("Fixture.Code", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        DefineAnswer(type, 42);
        var broken = type.DefineMethod("Broken", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        broken.Emit(OpCodes.Ldc_I4_1);
        broken.Emit(OpCodes.Ret);
        var inner = type.DefineNestedType("Inner", TypeAttributes.NestedPublic | TypeAttributes.Abstract | TypeAttributes.Sealed);
        DefineAnswer(inner, 43);
        var other = module.DefineType("Fixture.Other", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        DefineAnswer(other, 44);

        // Called by Code, which calls its Answer in turn: code one and two calls away from the type named.
        var helper = module.DefineType("Fixture.Helper", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        // The builder is kept because ViaHelper's body needs it as a call target: UsesHelper calls
        // ViaHelper, which calls Answer and returns 45.
        var helperAnswer = DefineAnswer(helper, 45);
        var viaHelper = helper.DefineMethod("ViaHelper", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes);
        var viaHelperCode = viaHelper.GetILGenerator();
        viaHelperCode.Emit(OpCodes.Call, helperAnswer);
        viaHelperCode.Emit(OpCodes.Ret);
        var usesHelper = type.DefineMethod("UsesHelper", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
        usesHelper.Emit(OpCodes.Call, viaHelper);
        usesHelper.Emit(OpCodes.Ret);

        // An interface method of a sealed type, as a component's Draw is.
        var drawn = module.DefineType("Fixture.Drawn", TypeAttributes.Public | TypeAttributes.Sealed, typeof(object), [typeof(IComparable)]);
        drawn.DefineDefaultConstructor(MethodAttributes.Public);
        var compareTo = drawn.DefineMethod("CompareTo", MethodAttributes.Public | MethodAttributes.Final | MethodAttributes.Virtual | MethodAttributes.NewSlot | MethodAttributes.HideBySig, typeof(int), [typeof(object)]);
        var compareToCode = compareTo.GetILGenerator();
        // The short form takes a one-byte operand; without the cast Emit would write a four-byte
        // int and spoil the instructions after it.
        compareToCode.Emit(OpCodes.Ldc_I4_S, (sbyte)46);
        compareToCode.Emit(OpCodes.Ret);
        drawn.DefineMethodOverride(compareTo, typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!);
        // Types must be created before Save, and the enclosing type before its nested Inner.
        type.CreateType();
        inner.CreateType();
        other.CreateType();
        helper.CreateType();
        drawn.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    /// <summary>
    /// Returns the builder so that other emitted code can call the method. The value is an sbyte to
    /// fit the short load instruction.
    /// </summary>
    private static MethodBuilder DefineAnswer(TypeBuilder type, sbyte value)
    {
        var answer = type.DefineMethod("Answer", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes);
        var code = answer.GetILGenerator();
        code.Emit(OpCodes.Ldc_I4_S, value);
        code.Emit(OpCodes.Ret);
        return answer;
    }

    /// <summary>
    /// Gives the pair that Assembly takes, so an image can be made to match or differ from a loaded
    /// assembly.
    /// </summary>
    public static (Version Version, Guid Mvid) IdentityOf(Assembly assembly) =>
        (assembly.GetName().Version!, assembly.ManifestModule.ModuleVersionId);

    public static byte[] Png(int width, int height, Color color)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha: 2 by 3 pixels take 24 bytes
        // and six turns of the loop.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, color.A);
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}

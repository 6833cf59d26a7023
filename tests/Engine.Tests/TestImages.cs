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
    public static string HotGamePath => Path.Combine(AppContext.BaseDirectory, "hot", "Morvu.Game.dll");

    /// <summary>A metadata-only PE image: an assembly of that identity, or a bare module when the name is null.</summary>
    public static byte[] Assembly(string? name, Version version, Guid mvid, string? culture = null)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString((name ?? "module") + ".dll"), metadata.GetOrAddGuid(mvid), default, default);
        if (name != null)
        {
            metadata.AddAssembly(metadata.GetOrAddString(name), version, culture == null ? default : metadata.GetOrAddString(culture), default, default, AssemblyHashAlgorithm.Sha1);
        }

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
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Fixture.Code"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("Fixture.Code");
        var type = module.DefineType("Fixture.Code", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        DefineAnswer(type, 42);
        var broken = type.DefineMethod("Broken", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        broken.Emit(OpCodes.Ldc_I4_1);
        broken.Emit(OpCodes.Ret);
        var inner = type.DefineNestedType("Inner", TypeAttributes.NestedPublic | TypeAttributes.Abstract | TypeAttributes.Sealed);
        DefineAnswer(inner, 43);
        var other = module.DefineType("Fixture.Other", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        DefineAnswer(other, 44);
        type.CreateType();
        inner.CreateType();
        other.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    private static void DefineAnswer(TypeBuilder type, sbyte value)
    {
        var answer = type.DefineMethod("Answer", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
        answer.Emit(OpCodes.Ldc_I4_S, value);
        answer.Emit(OpCodes.Ret);
    }

    public static (Version Version, Guid Mvid) IdentityOf(Assembly assembly) =>
        (assembly.GetName().Version!, assembly.ManifestModule.ModuleVersionId);

    public static byte[] Png(int width, int height, Color color)
    {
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

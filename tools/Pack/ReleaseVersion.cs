using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Config;

namespace Pack;

/// <summary>
/// The release version of a game build, read from its metadata (never loaded), and the check that a
/// CDN tree only moves forward.
/// </summary>
internal static class ReleaseVersion
{
    private const string InformationalVersionAttribute = "AssemblyInformationalVersionAttribute";

    /// <summary>
    /// The build's "a.b.c": its informational version (the project's Version) without the "+commit"
    /// the SDK appends, else the first three parts of its assembly version (a prerelease such as
    /// "1.0.2-beta" has no a.b.c of its own, and devices compare a.b.c only).
    /// </summary>
    public static string OfBuild(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        var reader = pe.GetMetadataReader();
        var definition = reader.GetAssemblyDefinition();
        if (InformationalVersion(reader, definition) is { } informational && IsReleaseVersion(informational.Split('+')[0]))
        {
            return informational.Split('+')[0];
        }

        var version = definition.Version;
        return $"{version.Major}.{version.Minor}.{Math.Max(version.Build, 0)}";
    }

    /// <summary>
    /// Null when the CDN tree may serve this version next: it serves none yet, or this version is above
    /// the one it serves, or the same release again (the same build, re-signed). Else why not, in one line.
    /// </summary>
    public static string? NotAbove(ServedRelease? served, string version, string assemblyMd5)
    {
        if (served == null)
        {
            return null;
        }

        var next = default(VersionData);
        if (!served.Config.TryGetVersion(out var current) || !next.LoadString(version))
        {
            return null;
        }

        var order = next.CompareTo(current);
        if (order > 0 || (order == 0 && served.Config.AssemblyMd5 == assemblyMd5))
        {
            return null;
        }

        return $"version {version} is not above {current}, which {served.ConfigPath} serves already: " +
            $"raise the game's Version and build it again (or give --remote-set {GameConfigKeys.Version}=A.B.C)";
    }

    private static bool IsReleaseVersion(string text) =>
        text.Split('.') is { Length: 3 } parts && parts.All(part => part.Length is > 0 and < 10 && part.All(char.IsAsciiDigit));

    private static string? InformationalVersion(MetadataReader reader, AssemblyDefinition definition)
    {
        foreach (var handle in definition.GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (AttributeTypeName(reader, attribute) != InformationalVersionAttribute)
            {
                continue;
            }

            // The value blob: the prolog 0x0001, then the constructor's one string argument.
            var blob = reader.GetBlobReader(attribute.Value);
            return blob.ReadUInt16() == 1 ? blob.ReadSerializedString() : null;
        }

        return null;
    }

    private static string? AttributeTypeName(MetadataReader reader, CustomAttribute attribute)
    {
        var type = attribute.Constructor.Kind switch
        {
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent,
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType(),
            _ => default,
        };
        return type.Kind switch
        {
            HandleKind.TypeReference => reader.GetString(reader.GetTypeReference((TypeReferenceHandle)type).Name),
            HandleKind.TypeDefinition => reader.GetString(reader.GetTypeDefinition((TypeDefinitionHandle)type).Name),
            _ => null,
        };
    }
}

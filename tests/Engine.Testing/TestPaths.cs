namespace Engine.Testing;

/// <summary>Where tests find the checkout and the sample game that their builds copy beside them.</summary>
public static class TestPaths
{
    /// <summary>The folder of the checkout: the nearest one above the test's output that holds Morvu.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Morvu.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The sample hot-update game, copied to game/ by the test projects that pack or launch it.</summary>
    public static string SampleGame => Path.Combine(AppContext.BaseDirectory, "game", "Morvu.Game.dll");

    /// <summary>Another build of the sample game in folder/tag/: the same assembly with the tag's bytes after its image, so its MD5 differs.</summary>
    public static string GameVariant(string folder, string tag)
    {
        var path = Path.Combine(folder, tag, "Morvu.Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. File.ReadAllBytes(SampleGame), .. System.Text.Encoding.ASCII.GetBytes(tag)]);
        return path;
    }
}

/*
 * Runs the fuzz targets under xunit: each stored or generated input once, then a short fixed
 * series of mutated inputs, then a few tests that pin down single behaviours. FuzzTarget.Run
 * catches what a target throws, so the tests assert on the RunResult instead of expecting
 * exceptions. Creating a target replaces the current World, so tests that listen to
 * World.Current.Logger must create the target first.
 */
using System.Text;
using Engine;

namespace Fuzz.Tests;

/// <summary>
/// The committed corpus (and the inputs too large to commit, made on the spot), run as ordinary
/// tests: no input of any class may let an exception escape. The long run is Program.cs.
/// </summary>
public sealed class CorpusTests
{
    /// <summary>
    /// Yields only names, not bytes, so the test list stays small; CorpusInput_NothingEscapes
    /// builds the input again from the name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in FuzzTarget.Names)
        {
            using var target = FuzzTarget.Create(name);
            foreach (var (file, _) in target.Corpus().Concat(target.GeneratedCases()))
            {
                data.Add(name, file);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void CorpusInput_NothingEscapes(string targetName, string input)
    {
        using var target = FuzzTarget.Create(targetName);
        // Single demands that a name be unique within a target: a corpus file named like a
        // generated case would make it throw.
        var bytes = target.Corpus().Concat(target.GeneratedCases()).Single(c => c.Name == input).Input;

        var result = target.Run(bytes);

        Assert.True(result.Outcome == Outcome.Ok, $"{targetName}/{input}: {result.Exception}");
    }

    [Fact]
    public void ShortRun_OfEachTarget_HasNoCrash()
    {
        foreach (var name in FuzzTarget.Names)
        {
            using var target = FuzzTarget.Create(name);
            var mutator = new Mutator(target.Corpus().Concat(target.GeneratedCases()).Select(c => c.Input).ToArray(), target.Tokens);
            for (var i = 0; i < 200; i++)
            {
                // With a fixed seed and corpus files in ordinal order, the same 200 inputs come up
                // on each run until the corpus or the tokens change. They share one target, so a
                // failure may depend on earlier inputs; the Base64 text in the message preserves
                // the failing one.
                var input = mutator.Make(20261224, i);
                var result = target.Run(input);
                Assert.True(result.Outcome == Outcome.Ok, $"{name} input {i} ({Convert.ToBase64String(input)}): {result.Exception}");
            }
        }
    }

    [Fact]
    public void Mutator_SameSeedAndIndex_SameInput()
    {
        var mutator = new Mutator([Encoding.UTF8.GetBytes("<root><version value=\"1\"/></root>")], [Encoding.UTF8.GetBytes("&#55296;")]);

        Assert.Equal(mutator.Make(7, 42), mutator.Make(7, 42));
        // Neighbouring indexes draw from different generator streams. Two indexes could still
        // yield equal bytes by chance, so this holds for the chosen pair, not as a general rule.
        Assert.NotEqual(mutator.Make(7, 42), mutator.Make(7, 43));
    }

    [Fact]
    public void ZipBomb_IsRefusedAtTheEntryCap_WithOneWarning()
    {
        using var target = new BundleTarget();
        var warnings = new List<string>();
        World.Current.Logger.MessageReceived += (text, _, level) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };

        var result = target.Run(target.Corpus().Single(c => c.Name == "zip-bomb-1gib-entry.ab").Input);

        Assert.Equal(Outcome.Ok, result.Outcome);
        // An Ok outcome shows only that nothing was thrown; the text, ending in 67108864, shows
        // that the cap was the reason. Assert.Single also fails on a second warning.
        Assert.Contains("more than the cap of " + (64 * 1024 * 1024), Assert.Single(warnings));
    }

    [Fact]
    public void LoneSurrogateConfiguration_IsRefused_AndTheLogFileGoesOn()
    {
        using var target = new ConfigTarget();
        var errors = new List<string>();
        World.Current.Logger.MessageReceived += (text, _, level) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };

        // One Run passes the bytes to three loaders, hence the three errors expected below.
        var result = target.Run(target.Corpus().Single(c => c.Name == "lone-surrogate-reference.xml").Input);
        Log.Info("after the lone surrogate");

        // The reader names the bad character in its message: that line once killed the log's writer.
        Assert.Equal(Outcome.Ok, result.Outcome);
        Assert.Equal(3, errors.Count(e => e.Contains(" failed error:System.Xml.XmlException", StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.Contains('\uFFFD'));
        Assert.False(World.Current.Logger.IsFileFailing);
        // The file is read while the World is still open, so the line must have reached the disk
        // by now; disposing the target deletes the file.
        Assert.Contains("after the lone surrogate", File.ReadAllText(target.LogPath));
    }
}

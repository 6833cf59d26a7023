using System.Diagnostics;

namespace Fuzz.Tests;

/// <summary>How one input went.</summary>
public enum Outcome
{
    Ok,

    /// <summary>An exception escaped the code under test.</summary>
    Crash,
}

/// <summary>What one run of a target gave: the outcome, the exception that escaped, and the time it took.</summary>
public readonly record struct RunResult(Outcome Outcome, Exception? Exception, TimeSpan Elapsed);

/// <summary>
/// One class of input from outside (a configuration, a native answer, a bundle): its seeds, the
/// tokens worth splicing into them, and the code that takes such an input as the launcher does.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    /// <summary>The targets, by name.</summary>
    public static readonly IReadOnlyList<string> Names = ["config", "answer", "bundle", "patch"];

    public abstract string Name { get; }

    public static FuzzTarget Create(string name) => name switch
    {
        "config" => new ConfigTarget(),
        "answer" => new AnswerTarget(),
        "bundle" => new BundleTarget(),
        "patch" => new PatchTarget(),
        _ => throw new ArgumentException("unknown fuzz target " + name, nameof(name)),
    };

    /// <summary>Fragments that are likely to hit a special case when spliced in.</summary>
    public abstract IReadOnlyList<byte[]> Tokens { get; }

    /// <summary>The corpus folder of this target, beside the test assembly.</summary>
    public string CorpusFolder => Path.Combine(AppContext.BaseDirectory, "corpus", Name);

    /// <summary>The committed inputs, as the target takes them, with their file names.</summary>
    public IReadOnlyList<(string Name, byte[] Input)> Corpus() =>
        Directory.GetFiles(CorpusFolder).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), ToInput(f))).ToArray();

    /// <summary>Inputs too large to commit, made on the spot.</summary>
    public virtual IEnumerable<(string Name, byte[] Input)> GeneratedCases() => [];

    /// <summary>The input that a corpus file stands for (most files are the input itself).</summary>
    protected virtual byte[] ToInput(string file) => File.ReadAllBytes(file);

    public RunResult Run(byte[] input)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            Take(input);
            return new RunResult(Outcome.Ok, null, watch.Elapsed);
        }
        catch (Exception ex)
        {
            return new RunResult(Outcome.Crash, ex, watch.Elapsed);
        }
    }

    /// <summary>Takes the input as the launcher or the bridge would; throws what escapes.</summary>
    protected abstract void Take(byte[] input);

    public virtual void Dispose()
    {
    }
}

namespace Engine;

/// <summary>Something a task can wait for: it resumes on the first frame where <see cref="IsDone"/> holds.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Resumes the task once the engine clock has advanced by the given number of seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds)
    {
        Seconds = seconds;
    }

    public double Seconds { get; }
}

/// <summary>Resumes the task on the first frame where the condition holds.</summary>
public sealed class WaitUntil : IAwaitable
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _condition = condition;
    }

    public bool IsDone => _condition();
}

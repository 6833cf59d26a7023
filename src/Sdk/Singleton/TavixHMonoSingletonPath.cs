namespace Sdk;

/// <summary>Declares where in the scene hierarchy a component singleton lives: names joined by "/", top object first.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public abstract class TavixHMonoSingletonPath : Attribute
{
    private readonly string mPathInHierarchy;

    protected TavixHMonoSingletonPath(string pathInHierarchy)
    {
        mPathInHierarchy = pathInHierarchy;
    }

    public string PathInHierarchy => mPathInHierarchy;
}

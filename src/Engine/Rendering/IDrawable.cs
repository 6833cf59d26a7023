namespace Engine.Rendering;

/// <summary>A component that draws itself in the scene pass, in hierarchy order (parents before children).</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}

namespace Sdk;

/// <summary>A singleton with an initialisation hook, called on every object a creator hands out.</summary>
public interface TavixISingleton
{
    void OnSingletonInit();
}

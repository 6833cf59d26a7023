/*
 * Looks for a component of the wanted type in the scene and builds one only when none exists. A
 * path attribute on the type decides which object carries the new component; without one, a fresh
 * object named after the type does. Nothing is cached here, so a caller that wants a single stored
 * instance keeps the returned reference itself.
 */
using Engine;

namespace Sdk;

/// <summary>Finds or creates singletons that are scene components.</summary>
internal static class TavixMonoSingletonCreator
{
    /// <summary>When true, nothing is marked keep-alive and creation works outside play mode.</summary>
    public static bool IsUnitTestMode { get; set; }

    /// <summary>
    /// Gives null outside play mode unless unit-test mode is on, so callers must be ready for no
    /// instance.
    /// </summary>
    public static T? CreateMonoSingleton<T>() where T : Component, TavixISingleton, new()
    {
        if (!IsUnitTestMode && !Device.IsPlaying)
        {
            return null;
        }

        var instance = GameObject.FindFirstObjectOfType<T>();
        if (instance == null)
        {
            foreach (var attribute in typeof(T).GetCustomAttributes(inherit: true))
            {
                if (attribute is TavixHMonoSingletonPath path)
                {
                    // The first path attribute found, inherited ones included, settles the place,
                    // and the loop stops so that no second component is added.
                    instance = CreateComponentOnGameObject<T>(path.PathInHierarchy, true);
                    break;
                }
            }
        }

        if (instance == null)
        {
            var gameObject = new GameObject(typeof(T).Name);
            if (!IsUnitTestMode)
            {
                GameObject.DontDestroyOnLoad(gameObject);
            }

            instance = gameObject.AddComponent<T>();
        }

        // Runs for a component found in the scene as well as for a new one, so calling this method
        // twice initialises the same object twice.
        instance.OnSingletonInit();
        return instance;
    }

    private static T CreateComponentOnGameObject<T>(string path, bool dontDestroy) where T : Component, new()
    {
        var gameObject = FindGameObject(path, true, dontDestroy);
        // An empty path yields no object, so the component gets a top-level object of its own.
        if (gameObject == null)
        {
            gameObject = new GameObject("HSingleton of " + typeof(T).Name);
            if (dontDestroy && !IsUnitTestMode)
            {
                GameObject.DontDestroyOnLoad(gameObject);
            }
        }

        return gameObject.AddComponent<T>();
    }

    private static GameObject? FindGameObject(string path, bool build, bool dontDestroy)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var subPath = path.Split('/');
        if (subPath.Length == 0)
        {
            return null;
        }

        return FindGameObject(null, new List<string>(subPath), 0, build, dontDestroy);
    }

    private static GameObject? FindGameObject(GameObject? root, List<string> subPath, int index, bool build, bool dontDestroy)
    {
        // Walks one name per turn. For "A/B" with neither present, index 0 searches the scene and
        // creates A, index 1 searches A's children and creates B beneath it, and index 2 equals
        // the count, so B is returned.
        while (true)
        {
            var name = subPath[index];
            var gameObject = root == null ? GameObject.Find(name) : root.FindChild(name);
            if (gameObject == null && build)
            {
                gameObject = new GameObject(name);
                if (root != null)
                {
                    gameObject.SetParent(root);
                }

                // Marks just a newly created top object; one that was already in the scene is left
                // as it was found.
                if (index == 0 && dontDestroy && !IsUnitTestMode)
                {
                    GameObject.DontDestroyOnLoad(gameObject);
                }
            }

            if (gameObject == null)
            {
                return null;
            }

            index++;
            if (index == subPath.Count)
            {
                return gameObject;
            }

            root = gameObject;
        }
    }
}

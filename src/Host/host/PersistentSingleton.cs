using Stagehand.Engine;

namespace Core
{
    /// <summary>The lookup both component singletons share: a live instance, else one in the loaded scenes, else a new one.</summary>
    internal static class SingletonLookup
    {
        /// <summary>
        /// <paramref name="slot"/> is the class's static instance field: adding the component runs its
        /// creation step, which may set the field itself, so it is passed by reference.
        /// </summary>
        public static T FindOrCreate<T>(ref T slot, string objectName) where T : Behaviour
        {
            if (EngineObject.IsAlive(slot)) return slot;
            slot = EngineObject.FindObjectOfType<T>();
            if (EngineObject.IsAlive(slot)) return slot;
            slot = null;
            var go = objectName == null ? new SceneObject() : new SceneObject(objectName);
            var added = (T)go.AddComponent(typeof(T));
            if (!EngineObject.IsAlive(slot)) slot = added; // created inactive: no creation step has run yet
            return slot;
        }
    }

    /// <summary>
    /// A process-wide manager component: <see cref="Instance"/> finds it in the loaded scenes or creates it
    /// on an object named "_sm_dont_" + the class name, which survives scene loads. A second copy (say, in a
    /// scene loaded later) removes its own object at creation.
    /// </summary>
    public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
    {
        protected static T _instance;
        // Made once: the host reads Instance every frame.
        static readonly string ObjectName = "_sm_dont_" + typeof(T).Name;

        /// <summary>The shared instance, found or created on demand. Main thread only.</summary>
        public static T Instance
        {
            get => SingletonLookup.FindOrCreate(ref _instance, ObjectName);
        }

        /// <summary>True when an instance exists now (never creates one).</summary>
        public static bool HasInstance => EngineObject.IsAlive(_instance);

        protected override void OnCreate()
        {
            if (!EngineObject.IsAlive(_instance))
            {
                _instance = (T)this;
                KeepAcrossLoads(sceneObject);
            }
            else if (_instance != this)
            {
                Destroy(sceneObject);
            }
        }

        /// <summary>The reset hook used by a restart; managers override it to drop their state.</summary>
        public virtual void clearInfo()
        {
            XDebug.Log("PersistentSingleton virtual clearInfo: " + ObjectName);
        }
    }
}

/// <summary>A component bound to the current scene: the last created wins; it dies with its scene.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T _instance;

    public static T Instance
    {
        get => Core.SingletonLookup.FindOrCreate(ref _instance, null);
    }

    protected override void OnCreate() => _instance = (T)this;
}

/// <summary>A plain-object singleton created with its default constructor on first use.</summary>
public abstract class SingletonClass<T> where T : SingletonClass<T>, new()
{
    protected static T _instance;

    public static T Instance => _instance ??= new T();
}

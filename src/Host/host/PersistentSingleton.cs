using Stagehand.Engine;

namespace Core
{
    /// <summary>
    /// A process-wide manager component: <see cref="Instance"/> finds it in the loaded scenes or creates it
    /// on an object named "_sm_dont_" + the class name, which survives scene loads. A second copy (say, in a
    /// scene loaded later) removes its own object at creation.
    /// </summary>
    public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
    {
        protected static T _instance;

        /// <summary>The shared instance, found or created on demand. Main thread only.</summary>
        public static T Instance
        {
            get
            {
                if (EngineObject.IsAlive(_instance)) return _instance;
                _instance = FindObjectOfType<T>();
                if (EngineObject.IsAlive(_instance)) return _instance;
                _instance = null;
                var go = new SceneObject("_sm_dont_" + typeof(T).Name);
                var added = (T)go.AddComponent(typeof(T));
                if (!EngineObject.IsAlive(_instance)) _instance = added; // object created inactive: no creation step yet
                return _instance;
            }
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
            XDebug.Log("PersistentSingleton virtual clearInfo: _sm_dont_" + typeof(T).Name);
        }
    }
}

/// <summary>A component bound to the current scene: the last created wins; it dies with its scene.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T _instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance)) return _instance;
            _instance = FindObjectOfType<T>();
            if (EngineObject.IsAlive(_instance)) return _instance;
            _instance = null;
            var added = (T)new SceneObject().AddComponent(typeof(T));
            if (!EngineObject.IsAlive(_instance)) _instance = added;
            return _instance;
        }
    }

    protected override void OnCreate() => _instance = (T)this;
}

/// <summary>A plain-object singleton created with its default constructor on first use.</summary>
public abstract class SingletonClass<T> where T : SingletonClass<T>, new()
{
    protected static T _instance;

    public static T Instance => _instance ??= new T();
}

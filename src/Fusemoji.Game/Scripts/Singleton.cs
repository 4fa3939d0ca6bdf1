using Fusemoji.Engine;

namespace Fusemoji.Game
{
    /// <summary>
    /// A service reachable as the one object of its class. The first object registers and survives
    /// screen changes; a later one destroys itself in its creation step.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
    {
        protected static T? instance;

        /// <summary>
        /// The registered object. With none alive, a bare object named after the class is made and a new
        /// <typeparamref name="T"/> attached to it; it has none of the start screen's settings.
        /// </summary>
        public static T Instance
        {
            get
            {
                if (instance == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    go.AddComponent<T>();
                    GameEngine.Current.WakeImmediately(go);
                }
                return instance!;
            }
        }

        /// <summary>True when this object found another one registered and destroyed itself.</summary>
        protected bool IsDuplicate { get; private set; }

        protected override void Awake()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                IsDuplicate = true;
                Destroy(gameObject);
                return;
            }
            instance = (T)this;
            DontDestroyOnLoad(gameObject);
        }
    }
}

namespace corvane
{
    /// <summary>
    /// A service reachable as the one object of its class, which never makes an object on demand.
    /// It survives screen changes only when <see cref="dontDestroyOnLoad"/> is set on the object.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>
    {
        protected static T? _instance;

        public bool dontDestroyOnLoad;

        /// <summary>The registered object, or null when none is.</summary>
        public static T Instance => _instance!;

        protected bool IsDuplicate { get; private set; }

        protected override void Awake()
        {
            if (_instance != null && !ReferenceEquals(_instance, this))
            {
                IsDuplicate = true;
                Destroy(gameObject);
                return;
            }
            _instance = (T)this;
            if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        }
    }
}

using Fusemoji.Engine;

namespace Fusemoji.Game
{
    /// <summary>
    /// A service reachable as the one object of its class. The first object registers and survives
    /// screen changes; a later one destroys itself in its creation step. "The one" is per engine:
    /// the registration lives in the current engine's <see cref="GameEngine.Singletons"/>.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
    {
        /// <summary>The current engine's registered object, or null.</summary>
        protected static T? instance
        {
            get => GameEngine.CurrentOrNull?.Singletons.Get<T>();
            set => GameEngine.Current.Singletons.Set(value);
        }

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

        private GameEngine OwnerEngine() => gameObject.Engine;

        protected override void Awake()
        {
            var registered = OwnerEngine().Singletons.Get<T>();
            if (registered != null && !ReferenceEquals(registered, this))
            {
                IsDuplicate = true;
                Destroy(gameObject);
                return;
            }
            OwnerEngine().Singletons.Set((T)this);
            DontDestroyOnLoad(gameObject);
        }
    }
}

namespace corvane
{
    /// <summary>
    /// A service reachable as the one object of its class, which never makes an object on demand.
    /// It survives screen changes only when <see cref="dontDestroyOnLoad"/> is set on the object.
    /// The registration lives in the current engine's <see cref="GameEngine.Singletons"/>.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>
    {
        /// <summary>The current engine's registered object, or null.</summary>
        protected static T? _instance
        {
            get => GameEngine.CurrentOrNull?.Singletons.Get<T>();
            set => GameEngine.Current.Singletons.Set(value);
        }

        public bool dontDestroyOnLoad;

        /// <summary>The registered object, or null when none is.</summary>
        public static T Instance => _instance!;

        protected bool IsDuplicate { get; private set; }

        private GameEngine OwnerEngine() => gameObject.Engine;

        protected override void Awake()
        {
            var registered = OwnerEngine().Singletons.Get<T>();
            if (registered != null && !ReferenceEquals(registered, this))
            {
                IsDuplicate = true;
                Destroy(gameObject);
                return;
            }
            OwnerEngine().Singletons.Set((T)this);
            if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        }
    }
}

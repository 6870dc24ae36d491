using System.Reflection;

namespace PastaKitchen.Platform;

/// <summary>
/// Where the game's class-wide values live. Each run (each engine) holds its own, made from the holder's field
/// initializers the first time the run asks for them, so a new run — a test, a replay — starts from the launch
/// values and nothing has to be reset by hand. The names read the run entered on the calling thread
/// (<see cref="Engine.Enter"/>); read with none entered, they throw rather than guess a run.
/// </summary>
/// <example>
/// <code>
/// private sealed class Values { public float gameSpeed = 0.5f; }
/// public static float gameSpeed { get => ClassWide.Of&lt;Values&gt;().gameSpeed; set => ClassWide.Of&lt;Values&gt;().gameSpeed = value; }
/// </code>
/// </example>
public static class ClassWide
{
    /// <summary>The current run's values of the holder <typeparamref name="T"/>.</summary>
    public static T Of<T>() where T : class, new() =>
        (Engine.Current ?? throw new InvalidOperationException(
            $"{typeof(T).DeclaringType?.Name ?? typeof(T).Name}: a class-wide value read outside a run; enter the engine first (engine.Enter())"))
        .ClassWideValues.Get<T>();

    /// <summary>The current run's one instance of <typeparamref name="T"/> (the class-wide <c>instance</c> fields).</summary>
    public static T? Instance<T>() where T : class => Of<Slot<T>>().Value;

    public static void SetInstance<T>(T? value) where T : class => Of<Slot<T>>().Value = value;

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }

    internal sealed class Store
    {
        private static readonly Func<object, object> ShallowCopy =
            typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!
                .CreateDelegate<Func<object, object>>();

        private readonly Dictionary<Type, object> values = new();

        /// <summary>A store of its own that starts where this one is now: each holder's fields copied.</summary>
        public Store Copy()
        {
            var copy = new Store();
            foreach (var (type, value) in values) copy.values[type] = ShallowCopy(value);
            return copy;
        }

        public T Get<T>() where T : class, new()
        {
            if (!values.TryGetValue(typeof(T), out var value)) values[typeof(T)] = value = new T();
            return (T)value;
        }
    }
}

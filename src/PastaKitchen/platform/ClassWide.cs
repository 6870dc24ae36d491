namespace PastaKitchen.Platform;

/// <summary>
/// Where the game's class-wide values live. Each run (each engine) holds its own, made from the holder's field
/// initializers the first time the run asks for them, so a new run — a test, a replay — starts from the launch
/// values and nothing has to be reset by hand. Before any engine exists the values live in one store of their own.
/// </summary>
/// <example>
/// <code>
/// private sealed class Values { public float gameSpeed = 0.5f; }
/// public static float gameSpeed { get => ClassWide.Of&lt;Values&gt;().gameSpeed; set => ClassWide.Of&lt;Values&gt;().gameSpeed = value; }
/// </code>
/// </example>
public static class ClassWide
{
    private static readonly Store BeforeAnyRun = new();

    /// <summary>The current run's values of the holder <typeparamref name="T"/>.</summary>
    public static T Of<T>() where T : class, new() => (Engine.Current?.ClassWideValues ?? BeforeAnyRun).Get<T>();

    /// <summary>The current run's one instance of <typeparamref name="T"/> (the class-wide <c>instance</c> fields).</summary>
    public static T? Instance<T>() where T : class => Of<Slot<T>>().Value;

    public static void SetInstance<T>(T? value) where T : class => Of<Slot<T>>().Value = value;

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }

    internal sealed class Store
    {
        private readonly Dictionary<Type, object> values = new();

        public T Get<T>() where T : class, new()
        {
            if (!values.TryGetValue(typeof(T), out var value)) values[typeof(T)] = value = new T();
            return (T)value;
        }
    }
}

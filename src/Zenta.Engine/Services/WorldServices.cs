using System.Runtime.CompilerServices;

namespace Zenta.Engine;

/// <summary>
/// Devices and app-wide helpers a world was given by its host (settings store,
/// data folder, HTTP, textures, ...). A real host fills it with the real
/// devices, a test host with headless ones; components look them up by type with
/// <c>world.Require&lt;T&gt;()</c> (loud when missing) or <c>world.Get&lt;T&gt;()</c> (where missing is a
/// real case).
/// </summary>
public static class WorldServices
{
    private static readonly ConditionalWeakTable<World, Dictionary<Type, object>> Tables = new();

    extension(World world)
    {
        public void SetService<T>(T service) where T : class
        {
            var table = Tables.GetOrCreateValue(world);
            lock (table) table[typeof(T)] = service;
        }

        /// <summary>Forgets the service of type T; true when there was one.</summary>
        public bool RemoveService<T>() where T : class
        {
            if (!Tables.TryGetValue(world, out var table)) return false;
            lock (table) return table.Remove(typeof(T));
        }

        /// <summary>
        /// What this world holds of type T: the service its host set, else its live single instance
        /// (<see cref="SingleInstance{T}"/>). Throws, naming T, when it holds none: a component or
        /// helper that needs it must not do nothing in silence. Ask this wherever absence is a bug.
        /// </summary>
        public T Require<T>() where T : class =>
            world.Get<T>() ?? throw new InvalidOperationException(
                $"This world holds no {typeof(T).Name}: its host or screen did not set one up.");

        /// <summary>
        /// The service or live single instance of type T, or null. Only where its absence is a real
        /// case (a screen that may not be loaded, an optional device): say why in a word at the call.
        /// </summary>
        public T? Get<T>() where T : class
        {
            if (Tables.TryGetValue(world, out var table))
                lock (table)
                    if (table.TryGetValue(typeof(T), out var s)) return (T)s;
            return world.FindInstance(typeof(T)) as T;
        }
    }
}

using System.Runtime.CompilerServices;

namespace Zenta.Engine;

/// <summary>
/// Devices and app-wide helpers a world was given by its host (settings store,
/// data folder, HTTP, textures, ...). A real host fills it with the real
/// devices, a test host with headless ones; components look them up by type.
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

        public T? GetService<T>() where T : class
        {
            if (!Tables.TryGetValue(world, out var table)) return null;
            lock (table) return table.TryGetValue(typeof(T), out var s) ? (T)s : null;
        }

        /// <summary>The service of type T; a host that forgot to provide it is a programming error.</summary>
        public T Service<T>() where T : class =>
            world.GetService<T>() ?? throw new InvalidOperationException($"The host provides no {typeof(T).Name}.");
    }
}

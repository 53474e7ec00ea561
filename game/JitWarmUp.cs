using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Core;

/// <summary>
/// Compiles the game's own code (the game, its packages and the engine) on a background thread
/// while the window opens and the loading screen shows, so the main thread's first pass through
/// the game scene and the first stage finds most methods compiled instead of stopping for each.
/// A build compiled ahead of time (the player's download) finds little left to do here.
/// </summary>
public static class JitWarmUp
{
    /// <summary>Starts the compiling thread; it ends by itself when every method has been seen.</summary>
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Warm-up compiler", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run()
    {
        // The game first: its scene and first stage come before the engine's rarer paths.
        var game = typeof(JitWarmUp).Assembly;
        var assemblies = new List<Assembly> { game };
        foreach (var name in game.GetReferencedAssemblies())
            if (name.Name is { } n && (n == "Platform" || n.StartsWith("Brimlo.", StringComparison.Ordinal)))
            {
                try { assemblies.Add(Assembly.Load(name)); }
                catch (Exception) { }
            }
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(ALL)) Prepare(method);
                foreach (var ctor in type.GetConstructors(ALL)) Prepare(ctor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        var flags = method.GetMethodImplementationFlags();
        if ((flags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception) { }
    }
}
